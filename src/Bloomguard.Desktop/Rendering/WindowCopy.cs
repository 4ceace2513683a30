using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Copies a window-sized render target onto the window as it is, pixel for pixel: a framebuffer blit.
/// Software GL does that as a copy of rows when the target stores its pixels in the window's own byte
/// order, and as a draw otherwise; <see cref="StoreInWindowOrder"/> asks for that order.
/// </summary>
internal static partial class WindowCopy
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000;
    private const uint Texture2D = 0x0DE1, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401;

    // Raylib-cs declares this one without its arguments.
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, IntPtr pixels);

    private static bool _noLibGl = !OperatingSystem.IsLinux();

    /// <summary>
    /// Gives a render target's empty texture storage in the byte order of X windows' pixels (blue first):
    /// software GL picks the storage that matches the pixels it is handed. The contents are undefined
    /// afterwards, as after creation. Elsewhere nothing changes; a GPU copies either order as fast.
    /// </summary>
    public static void StoreInWindowOrder(RenderTexture2D target)
    {
        if (_noLibGl) return;
        try
        {
            BindTexture(Texture2D, target.Texture.Id);
            TexImage2D(Texture2D, 0, (int)Rgba8, target.Texture.Width, target.Texture.Height, 0, Bgra, UnsignedByte, IntPtr.Zero);
            BindTexture(Texture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _noLibGl = true;
        }
    }

    /// <summary>Copies <paramref name="target"/> over the window from its corner; nothing may be waiting in the batch.</summary>
    public static void ToWindow(RenderTexture2D target)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        Rlgl.BindFramebuffer(ReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, (int)ColorBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
    }
}
