// Each engine keeps the app's live managers in its own state, so the test classes run in parallel. What needs the
// real clock, a window, player.log (one per process), environment variables or a child process's timing runs in
// the one-at-a-time collection below, after the parallel ones.
namespace Vocabulo.Tests;

/// <summary>Tests that need the machine to themselves: real time, a window, player.log, child processes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "alone";
}
