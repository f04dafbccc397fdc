using System.Collections.Concurrent;

namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;

/// <summary>Work handed over from other threads, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Enqueue(Action a) { if (a != null) _queue.Enqueue(a); }

    public int PendingCount => _queue.Count;

    internal void RunPending()
    {
        // Only what was queued before this frame began; work queued meanwhile waits a frame.
        int n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception e) { Debug.LogError("Dispatched work failed: " + e); }
        }
    }
}
