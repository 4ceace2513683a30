using System.Numerics;
using Raylib_cs;

namespace Bloomguard.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="QuadRecording"/> with raylib's default shader from a vertex buffer of our own: one
/// upload and one draw call a run, where raylib's batch took a dozen native calls a quad to fill.
/// Blending, scissor and matrices are raylib's current ones, so it draws what the batch drew.
/// </summary>
internal sealed unsafe class QuadBuffer : IDisposable
{
    // The default shader's attribute locations (rlgl binds them so when it builds the shader).
    private const uint Position = 0, TexCoord = 1, Colour = 3;
    private const int Float = 0x1406, UnsignedByte = 0x1401;
    // The matrix and sampler slots in rlgl's shader locations.
    private const int MvpLoc = 6, ColourDiffuseLoc = 12, TextureLoc = 15;

    private uint _vao, _vbo, _ebo;
    private int _capacity; // quads the vertex buffer holds

    /// <summary>
    /// Draws everything recorded, after what raylib's batch holds, scissor changes where they came. The
    /// scissor set last stays set, as drawing quad by quad would leave it.
    /// </summary>
    public void Draw(QuadRecording recording)
    {
        Rlgl.DrawRenderBatchActive();
        if (recording.Count > 0)
        {
            Upload(recording);
            var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            uint shader = Rlgl.GetShaderIdDefault();
            int* locs = Rlgl.GetShaderLocsDefault();
            Bind(shader, 0);
            Rlgl.SetUniformMatrix(locs[MvpLoc], mvp);
            var white = Vector4.One;
            Rlgl.SetUniform(locs[ColourDiffuseLoc], &white, (int)ShaderUniformDataType.Vec4, 1);
            int unit = 0;
            Rlgl.SetUniform(locs[TextureLoc], &unit, (int)ShaderUniformDataType.Int, 1);
            Rlgl.ActiveTextureSlot(0);
            int based = 0;
            var runs = recording.Runs;
            for (int i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                if (run.Scissor is { } s)
                {
                    // Raylib's scissor flushes its (empty) batch, which unbinds the shader and the vertex array.
                    Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                    Bind(shader, based);
                }
                if (run.First + run.Count - based > QuadRecording.MaxQuadsPerDraw)
                {
                    based = run.First;
                    Bind(shader, based);
                }
                Rlgl.EnableTexture(run.Texture);
                Rlgl.DrawVertexArrayElements((run.First - based) * 6, run.Count * 6, null);
            }
            Rlgl.DisableTexture();
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        if (recording.TrailingScissor is { } t) Raylib.BeginScissorMode(t.X, t.Y, t.Width, t.Height);
    }

    private void Upload(QuadRecording recording)
    {
        if (recording.Count > _capacity) Grow(recording.Count);
        var corners = recording.Corners;
        fixed (Quads.Corner* data = corners)
            Rlgl.UpdateVertexBuffer(_vbo, data, corners.Length * sizeof(Quads.Corner), 0);
    }

    /// <summary>A vertex buffer for at least <paramref name="quads"/>; the indices, made once, cover as many quads as one draw reaches.</summary>
    private void Grow(int quads)
    {
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            var indices = new ushort[QuadRecording.MaxQuadsPerDraw * 6];
            for (int q = 0; q < QuadRecording.MaxQuadsPerDraw; q++)
            {
                // Raylib's own triangulation of a quad: a b c, a c d.
                int v = q * 4, i = q * 6;
                (indices[i], indices[i + 1], indices[i + 2]) = ((ushort)v, (ushort)(v + 1), (ushort)(v + 2));
                (indices[i + 3], indices[i + 4], indices[i + 5]) = ((ushort)v, (ushort)(v + 2), (ushort)(v + 3));
            }
            fixed (ushort* data = indices) _ebo = Rlgl.LoadVertexBufferElement(data, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        _capacity = Math.Max(quads, _capacity * 2);
        _vbo = Rlgl.LoadVertexBuffer(null, _capacity * 4 * sizeof(Quads.Corner), true);
    }

    /// <summary>Our shader and vertex array bound, the attributes reading from quad <paramref name="firstQuad"/> on.</summary>
    private void Bind(uint shader, int firstQuad)
    {
        Rlgl.EnableShader(shader);
        Rlgl.EnableVertexArray(_vao);
        Rlgl.EnableVertexBuffer(_vbo);
        Rlgl.EnableVertexBufferElement(_ebo);
        int stride = sizeof(Quads.Corner), at = firstQuad * 4 * stride;
        Rlgl.SetVertexAttribute(Position, 2, Float, false, stride, at);
        Rlgl.SetVertexAttribute(TexCoord, 2, Float, false, stride, at + 8);
        Rlgl.SetVertexAttribute(Colour, 4, UnsignedByte, true, stride, at + 16);
        Rlgl.EnableVertexAttribute(Position);
        Rlgl.EnableVertexAttribute(TexCoord);
        Rlgl.EnableVertexAttribute(Colour);
    }

    public void Dispose()
    {
        if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _vbo = _ebo = 0;
        _capacity = 0;
    }
}
