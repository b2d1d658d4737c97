using System.Collections.Concurrent;

namespace Vocabulo.Platform;

/// <summary>Work handed to the main thread by the services' worker threads; the main loop drains it once a frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action work) => _queue.Enqueue(work);

    public bool IsEmpty => _queue.IsEmpty;

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var work); i++) work();
    }
}
