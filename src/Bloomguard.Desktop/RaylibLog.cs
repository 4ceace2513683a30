using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Bloomguard.Engine;
using Raylib_cs;

namespace Bloomguard.Desktop;

/// <summary>Raylib's own trace lines go through the game's log, so the log file has them too.</summary>
internal static unsafe class RaylibLog
{
    public static void Route() => Raylib.SetTraceLogCallback(&OnTrace);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = "raylib: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(line); break;
                case TraceLogLevel.Warning: Log.Warning(line); break;
                default: Log.Info(line); break;
            }
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}
