using System.Collections.Concurrent;

namespace Bloomguard.Engine;

/// <summary>
/// Work handed from other threads (HTTP, file, fetch completions) to the main thread; drained at the
/// start of every frame. Nothing else may touch game state off the main thread.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action action) => _queue.Enqueue(action);

    public int Pending => _queue.Count;

    internal void Drain()
    {
        // Only what was queued before this frame started; work queued by the work runs next frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"Main-thread task failed: {e}"); }
        }
    }
}
