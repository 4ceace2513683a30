using System.Runtime.InteropServices;
using Bloomguard.Engine;

namespace Bloomguard.Desktop;

/// <summary>
/// Ctrl+C, a terminal hang-up and the session's termination close the game as the window's close
/// button does: the loop ends and the quit save runs. A second signal is left to end the process.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;
    private volatile Runtime? _runtime;

    public QuitSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
            _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
    }

    public bool Requested => _requested;

    /// <summary>The running game to close; a signal that came before it closes it at once.</summary>
    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        if (_requested) runtime.RequestQuit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return; // the default: the process ends
        context.Cancel = true;
        _requested = true;
        Log.Info($"{context.Signal} received; closing the game.");
        _runtime?.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}
