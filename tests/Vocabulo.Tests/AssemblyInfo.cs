// Each engine keeps the app's live managers in its own state, so the test classes run in parallel. What needs a
// quiet machine (tight real-time bounds), player.log (one per process) or every thread's log lines runs in the
// one-at-a-time collection, after the parallel ones; the windows, and the child processes and real-time
// watchdog runs, take turns in their own collections beside the rest.
namespace Vocabulo.Tests;

/// <summary>Tests that need the machine to themselves: the real clock, player.log, every thread's log lines.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}

/// <summary>Tests that open a window under a virtual display, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "windows";
}

/// <summary>Tests that start the game as a child process without a window, or wait seconds of real time, one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ChildProcessCollection
{
    public const string Name = "child processes";
}
