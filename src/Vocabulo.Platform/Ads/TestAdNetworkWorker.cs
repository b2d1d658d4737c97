using System.Diagnostics;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>
/// The test ad network's one worker thread: a queue of work items ordered by due time (then by the order they
/// were given), run one at a time. The thread starts with the first item and ends when it has been idle for a
/// while; disposing drops what is left.
/// </summary>
internal sealed class TestAdWorker : IDisposable
{
    /// <summary>How long a joined call waits for the worker before it goes on without it.</summary>
    internal static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    private readonly PriorityQueue<Action, (long Due, long Order)> _queue = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private Thread? _thread;
    private long _order;
    private bool _stopped;

    /// <summary>An idle worker thread ends after this; the next item starts another.</summary>
    internal const int IdleMilliseconds = 5_000;

    public bool OnWorkerThread
    {
        get { lock (_gate) return _thread == Thread.CurrentThread; }
    }

    /// <summary>Runs the work on the worker after the delay; false once stopped.</summary>
    public bool Schedule(double delaySeconds, Action work)
    {
        lock (_gate)
        {
            if (_stopped) return false;
            long due = _clock.ElapsedTicks + (long)(Math.Max(0, delaySeconds) * Stopwatch.Frequency);
            _queue.Enqueue(work, (due, _order++));
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "test ad network" };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>Runs the work on the worker now and waits for it (inline when called on the worker itself).</summary>
    public void RunJoined(Action work)
    {
        if (OnWorkerThread)
        {
            work();
            return;
        }
        var done = new ManualResetEventSlim();
        if (!Schedule(0, () =>
        {
            try { work(); }
            finally { done.Set(); }
        }))
        {
            return;
        }

        var waited = Stopwatch.StartNew();
        while (!done.Wait(20))
        {
            lock (_gate)
            {
                if (_stopped) return; // disposed meanwhile: the work was dropped or has finished
            }
            if (waited.Elapsed > JoinTimeout)
            {
                Log.Warning("Test ad network: a callback is still running after " + JoinTimeout.TotalSeconds + " s; going on without it");
                return;
            }
        }
    }

    private void Run()
    {
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (true)
                {
                    if (_stopped) return;
                    if (_queue.TryPeek(out _, out var at))
                    {
                        long wait = at.Due - _clock.ElapsedTicks;
                        if (wait <= 0)
                        {
                            work = _queue.Dequeue();
                            break;
                        }
                        Monitor.Wait(_gate, Math.Max(1, (int)Math.Min(int.MaxValue, Math.Ceiling(wait * 1000.0 / Stopwatch.Frequency))));
                    }
                    else if (!Monitor.Wait(_gate, IdleMilliseconds) && _queue.Count == 0)
                    {
                        _thread = null; // idle: the next item starts a new thread
                        return;
                    }
                }
            }
            try { work(); }
            catch (Exception e) { Log.Error("Test ad network: an ad callback failed: " + e); }
        }
    }

    /// <summary>Stops the thread; the items not yet run are dropped. Waits for the item running, if any.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
            thread = _thread;
        }
        if (thread != null && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(2));
    }
}
