/*
 * Proves that state reached through static members, such as AdsManager.Instance and the OnLogSent
 * event, belongs to one running game and not to the whole process. Two games run side by side, one
 * game is resumed on changing threads, and one moves away from the thread that booted it. Barriers
 * and events fix the order of the steps, so the games really overlap, and exceptions on the
 * threads are carried back to the test to be asserted there.
 */
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;

namespace Vocabulo.Tests.App;

/// <summary>Two games at once, each on its own thread, keep their own managers, settings and static events.</summary>
public sealed class RuntimeStateTests
{
    /// <summary>
    /// Carries what one game saw out of its thread; the references are compared after both games
    /// have shut down.
    /// </summary>
    private sealed record Seen(AdsManager Ads, MG_GameManager Menu, AppSettings Settings, List<string> Heard);

    private static Seen PlayAlongside(Barrier together, string line)
    {
        var heard = new List<string>();
        Action<string, AdLogContext> listen = (text, _) => heard.Add(text);
        AdsManager.OnLogSent += listen; // before the boot: the engine takes it over
        using var host = AppHost.Start();
        together.SignalAndWait(TimeSpan.FromSeconds(60)); // both games are up
        host.Step(10);
        AdsManager.Log(line, AdLogContext.GENERAL, false);
        // a worker started here reaches this game's handlers too
        var worker = new Thread(() => AdsManager.Log(line + " from a worker", AdLogContext.GENERAL, false));
        worker.Start();
        worker.Join();
        together.SignalAndWait(TimeSpan.FromSeconds(60)); // both have logged before either shuts down
        // Gathered while the host is still running, since the static members answer for the
        // current game. The filter drops log lines that the game writes by itself.
        var seen = new Seen(AdsManager.Instance, MG_GameManager.Instance!, MG_GameManager.AppSettings,
            heard.Where(h => h.StartsWith("line ", StringComparison.Ordinal)).ToList());
        AdsManager.OnLogSent -= listen;
        return seen;
    }

    [Fact]
    public void TwoGamesOnTwoThreads_EachSeeItsOwnInstances_AndHearOnlyTheirOwnEvents()
    {
        using var together = new Barrier(2);
        Seen? a = null, b = null;
        Exception? failed = null;
        // Builds the thread without starting it. An exception is kept for the test instead of
        // ending the process.
        Thread Run(string line, Action<Seen> keep) => new(() =>
        {
            try { keep(PlayAlongside(together, line)); }
            catch (Exception e)
            {
                failed ??= e;
                // Leaves the barrier so that the other game does not wait for a partner that has
                // failed.
                together.RemoveParticipant();
            }
        });
        var first = Run("line A", s => a = s);
        var second = Run("line B", s => b = s);
        first.Start();
        second.Start();
        Assert.True(first.Join(TimeSpan.FromSeconds(120)) && second.Join(TimeSpan.FromSeconds(120)), "the games did not finish");
        Assert.Null(failed);
        Assert.NotSame(a!.Ads, b!.Ads);
        Assert.NotSame(a.Menu, b.Menu);
        Assert.NotSame(a.Settings, b.Settings);
        // The order is certain because the worker starts after the direct line and is joined
        // before the list is read.
        Assert.Equal(["line A", "line A from a worker"], a.Heard);
        Assert.Equal(["line B", "line B from a worker"], b.Heard);
    }

    [Fact]
    public async Task AGameSteppedAfterAnAwait_KeepsItsState_WhicheverThreadResumes()
    {
        using var host = AppHost.Start();
        var ads = AdsManager.Instance;
        var menu = MG_GameManager.Instance;
        int heard = 0;
        // Counts only the test's own text, so other log lines cannot disturb the total.
        Action<string, AdLogContext> listen = (text, _) => heard += text == "after an await" ? 1 : 0;
        AdsManager.OnLogSent += listen;
        for (int i = 0; i < 5; i++)
        {
            await Task.Yield(); // the rest may resume on another of the runner's threads
            Assert.Same(ads, AdsManager.Instance);
            await Task.Run(() =>
            {
                host.Step(); // on a pool thread
                Assert.Same(ads, AdsManager.Instance);
                Assert.Same(menu, MG_GameManager.Instance);
                AdsManager.Log("after an await", AdLogContext.GENERAL, false);
            });
            host.Step();
            Assert.Same(ads, AdsManager.Instance);
        }
        // One line per round makes 5. Fewer would mean a handler lost on a thread change, more
        // would mean one called twice.
        Assert.Equal(5, heard);
        AdsManager.OnLogSent -= listen;
    }

    [Fact]
    public void AThreadAGameMovedAwayFrom_IsFreeForAnotherGame()
    {
        using var booted = new ManualResetEventSlim();
        using var moved = new ManualResetEventSlim();
        HeadlessHost? first = null;
        Runtime? leftBehind = null, second = null;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                first = AppHost.Start();
                booted.Set();
                moved.Wait(TimeSpan.FromSeconds(60));
                // Read after the first game was stepped elsewhere: this thread must no longer have
                // a current game before it boots the next one.
                leftBehind = Runtime.Current;
                using var next = AppHost.Start();
                second = next.Runtime;
            }
            catch (Exception e) { failed = e; }
            finally { booted.Set(); }
        });
        thread.Start();
        Assert.True(booted.Wait(TimeSpan.FromSeconds(60)));
        Assert.NotNull(first);
        first.Step(); // the game goes on here; the thread that booted it is left
        var ads = AdsManager.Instance;
        moved.Set();
        thread.Join();
        Assert.Null(failed);
        Assert.Null(leftBehind);
        Assert.NotNull(second);
        // The second game has booted and shut down by now; the first must still step and keep its
        // own manager.
        first.Step();
        Assert.Same(ads, AdsManager.Instance);
        first.Dispose();
    }
}
