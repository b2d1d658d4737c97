/*
 * Tests the freeze watch at three levels: the watcher component over a recording native side, the
 * desktop watcher alone with short limits, and the whole game with real six-second stalls. The
 * desktop watcher's loop calls Beat once a frame, and a watchdog thread writes a marker file when
 * the beats stop for too long. If the loop returns, the freeze is reported through the main-thread
 * queue and the marker is removed; if the process dies first, the next start finds the marker and
 * counts the freeze then. The stored count lives in preferences.json, which the tests read from
 * disk.
 */
using System.Diagnostics;
using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>A native freeze watcher that records the calls made to it.</summary>
public sealed class RecordingFreezeWatcher : INativeFreezeWatcher
{
    /// <summary>
    /// Kept in call order, because the tests compare the whole sequence and not just which methods
    /// were called.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Beats;
    public void CallStatic(string method) => Calls.Add(method);
    public void Beat() => Beats++;
}

/// <summary>The freeze watch: the run's freeze history, the count of runs that froze, and real stalls of the main loop.</summary>
[Collection(ChildProcessCollection.Name)]
public sealed class FreezeWatchTests
{
    /// <summary>
    /// Null covers both a missing file and a file without the counter, so callers can tell "no
    /// freeze ever stored" from a stored 0.
    /// </summary>
    private static int? StoredCount(string dataFolder)
    {
        // a start killed in its first second has not written its preferences yet
        var path = Path.Combine(dataFolder, "preferences.json");
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.TryGetProperty(SystemControlKVQ.PP_ANR_AMOUNT, out var v) ? v.GetInt32() : null;
    }

    /// <summary>The watcher on the manager's object over a recording native side, after its start.</summary>
    private static (SystemControlKVQ Watcher, RecordingFreezeWatcher Native) Attach(AdsFixture f)
    {
        var native = new RecordingFreezeWatcher();
        // The native side has to be in place before the component is added, since the component
        // picks it up when it starts. The step below runs that start, so the returned watcher is
        // already bound.
        AdsManager.Platform.FreezeWatcherNative = native;
        var watcher = f.M.gameObject.AddComponent<SystemControlKVQ>();
        f.M.m_freezeWatcher = watcher;
        f.Host.Step();
        return (watcher, native);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void TheStartReadsTheFreezeHistory_AndBindsTheNativeWatcher(int? stored, bool hadAnr)
    {
        var f = new AdsFixture();
        // A null case leaves the key out entirely, which must read the same as a stored 0.
        if (stored is int s) f.Prefs[SystemControlKVQ.PP_ANR_AMOUNT] = s;
        using var _ = f.Start().RunStartup();
        var (watcher, native) = Attach(f);
        Assert.Same(watcher, SystemControlKVQ.Instance);
        Assert.Equal(hadAnr, watcher.HadANR());
        Assert.Equal(["create", "start"], native.Calls);
        // Taken after the start, as the attaching step may already have produced beats; the ten
        // steps are compared with this base.
        int beats = native.Beats;
        f.Host.Step(10);
        Assert.Equal(beats + 10, native.Beats); // one sign of life a frame

        var button = new SceneObject("ANRButton").AddComponent<Button>();
        f.M.ForceANR(button);
        Assert.False(button.interactable);
        var again = new SceneObject("StartButton").AddComponent<Button>();
        // Starting by hand repeats "start" but not "create", since the native watcher exists
        // already.
        watcher.InitSystemControlKVQ(again);
        Assert.False(again.interactable);
        watcher.CreateANR(null);
        // In order: create and start from the component's own start, forceANR from the manager's
        // ForceANR, start from InitSystemControlKVQ, and forceANR from CreateANR, which accepts a
        // null button.
        Assert.Equal(["create", "start", "forceANR", "start", "forceANR"], native.Calls);

        // A second component must remove itself and leave the first as Instance, or two of them
        // would report the same freeze.
        var second = new SceneObject("Another").AddComponent<SystemControlKVQ>();
        f.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(watcher, SystemControlKVQ.Instance);
    }

    [Fact]
    public void TwoFreezesInARunThatStartedAtZero_BothStoreOne_AndSendCountOne()
    {
        using var f = new AdsFixture().Start().RunStartup();
        var (watcher, _) = Attach(f);
        watcher.ANRDetected("first freeze");
        watcher.ANRDetected("second freeze");
        // The stored number counts runs that froze, not freezes: each report writes the value read
        // at the start plus one, so 0 + 1 = 1 both times. No frame runs before this read, so the
        // report itself saves to disk.
        Assert.Equal(1, StoredCount(f.Host.DataFolder));
        var events = f.Remote.Events.Where(e => e.Name == "ANR").ToList();
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal([("count", "1")], e.Parameters));
        Assert.Contains(f.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Text == "[ANR tracker]: second freeze");
        Assert.False(watcher.HadANR()); // the start's answer holds for the run

        watcher.DebugFromJava("hello");
        Assert.Contains(f.Host.LogEntries, e => e.Level == LogLevel.Warning && e.Text == "[FROM JAVA]: hello");
    }

    [Theory]
    [InlineData("written", true)]
    [InlineData("", false)]
    [InlineData("garbage \u0001\u00ff", false)]
    [InlineData("2026-01-01T10:00:00.0000000Z\n", false)] // a bare time, as any file could hold
    [InlineData("vocabulo freeze-watch marker 1\n", false)] // cut short after the header
    [InlineData("vocabulo freeze-watch marker 1\npid x\nlast-frame 2026-01-01T10:00:00.0000000Z\n", false)]
    [InlineData("vocabulo freeze-watch marker 1\npid 42\nlast-frame yesterday\n", false)]
    public void OnlyAMarkerTheWatcherWrote_CountsAsAnEarlierFreeze_AnyOtherIsIgnoredWithOneLineAndRemoved(string content, bool counts)
    {
        var folder = AppHost.NewDataFolder();
        var queue = new MainThreadQueue();
        var calls = new List<string>();
        try
        {
            var path = Path.Combine(folder, DesktopFreezeWatcher.MarkerFileName);
            // The word "written" stands for a genuine marker made by the watcher's own MarkerText;
            // the other cases go into the file as they are.
            File.WriteAllText(path, content == "written"
                ? DesktopFreezeWatcher.MarkerText(4242, new DateTime(2026, 1, 1, 10, 0, 0, DateTimeKind.Utc))
                : content);
            using var w = new DesktopFreezeWatcher(folder, queue, (m, t) => calls.Add(m + ": " + t));
            // The marker is examined in "create", but its result is only posted to the queue.
            // Without the drain the list of calls would still be empty.
            w.CallStatic("create");
            queue.Drain();
            var call = Assert.Single(calls);
            if (counts) Assert.Equal("ANRDetected: an earlier run froze for more than 5 s after its last frame at 2026-01-01 10:00:00 UTC and ended before its main loop came back", call);
            else Assert.Equal($"DebugFromJava: the freeze marker {path} is not one the watcher wrote; ignored and removed", call);
            // The marker goes away in both cases, so one freeze is not counted again at each later
            // start.
            Assert.False(File.Exists(path));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void ASilentLoopWhileTheWindowIsAway_IsNoFreeze_InFrontItIs_AndEachFreezeIsReportedOnce()
    {
        var folder = AppHost.NewDataFolder();
        var queue = new MainThreadQueue();
        var calls = new List<string>();
        try
        {
            // Half a second and a 20 ms poll replace the long real limits, so the loops below can
            // pass the threshold in about a second.
            using var w = new DesktopFreezeWatcher(folder, queue, (m, t) => calls.Add(m + ": " + t),
                threshold: TimeSpan.FromSeconds(0.5), pollInterval: TimeSpan.FromMilliseconds(20));
            w.CallStatic("create");
            w.CallStatic("start");
            w.CallStatic("start"); // a second start keeps the one thread
            w.Beat();
            // The counter covers the current thread alone, so allocations by the watchdog thread
            // do not disturb it. The single Beat before it takes any first-call cost out of the
            // measurement.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10_000; i++) w.Beat();
            Assert.Equal(allocated, GC.GetAllocatedBytesForCurrentThread()); // nothing allocated per frame
            // Plays the main loop in real time, with or without signs of life, and drains the
            // queue at the end, as the callbacks arrive only there.
            void Loop(double seconds, bool beat)
            {
                var c = Stopwatch.StartNew();
                while (c.Elapsed.TotalSeconds < seconds)
                {
                    if (beat) w.Beat();
                    Thread.Sleep(5);
                }
                queue.Drain();
            }
            Loop(0.3, beat: true);
            w.SetPaused(true);
            // Twice the threshold without a beat, yet nothing may be reported, because the watch
            // is paused.
            Loop(1.0, beat: false);
            w.SetPaused(false);
            // Beats resume right after the pause ends; the time away must not be added to the
            // silence measured from here.
            Loop(0.2, beat: true);
            Assert.Equal(0, w.FreezesSeen);
            Assert.Empty(calls);

            Loop(1.0, beat: false);
            // The marker is written during the freeze, not after it, so that it survives if the
            // process is killed now.
            Assert.True(File.Exists(w.MarkerPath));
            // Returning beats let the watchdog end the freeze and post its report, which the drain
            // delivers. The second, shorter loop gives a duplicate report the chance to appear.
            Loop(0.2, beat: true);
            Loop(0.1, beat: true);
            Assert.Equal(1, w.FreezesSeen);
            Assert.Single(calls, c => c.StartsWith("ANRDetected: the main loop did not finish a frame for", StringComparison.Ordinal));
            Assert.False(File.Exists(w.MarkerPath));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    [Fact]
    public void InTheGame_AnEarlierFreezeIsTheManagersHistory_AndTheWindowAwayPausesTheWatch()
    {
        // A stored count of 1 makes this run one with an earlier freeze, which the manager must
        // mention in the log and then carry on with its ads.
        using var host = AppHost.Start(prefs: new Dictionary<string, int> { [SystemControlKVQ.PP_ANR_AMOUNT] = 1 });
        host.RunUntil(() => SystemControlKVQ.Instance?.Native is DesktopFreezeWatcher { IsRunning: true }, 15, "the freeze watcher");
        var native = (DesktopFreezeWatcher)SystemControlKVQ.Instance!.Native!;
        host.RunUntil(() => host.Log.Contains("User experienced ANRs before, but Ads will continue normally"), 15, "the network choice");

        // The backend's pending flags are taken up while frames run, hence the steps before the
        // watcher is asked.
        host.Backend.PendingFocusLost = true;
        host.Step(2);
        Assert.True(native.Paused);
        host.Backend.PendingFocusGained = true;
        host.Step(2);
        Assert.False(native.Paused);
    }

    private static string AppDll => Path.Combine(AppContext.BaseDirectory, "Vocabulo.dll");

    /// <summary>
    /// Starts the built game as a separate process without a display or sound and returns while it
    /// is still running; the caller disposes it. The arguments given here are added after the
    /// common ones.
    /// </summary>
    private static Process StartGame(string folder, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment.Remove("DISPLAY");
        foreach (var a in new[] { AppDll, "--data-dir", folder, "--dev", "--headless", "--no-audio", "--country", "US" }.Concat(args))
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Both redirected streams are read and thrown away. Left unread, a full pipe would block
        // the child on its own output, which would look like a freeze.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Two real stalls of six seconds through the real watchdog thread, side by side: one in this run, counted when
    /// the loop comes back; one in the game binary, killed once the watchdog has seen the freeze and counted at
    /// the binary's next start.
    /// </summary>
    [Fact]
    public void ASixSecondStall_IsCounted_WhenTheLoopComesBack_AndWhenTheAppIsKilledDuringIt()
    {
        var child = AppHost.NewDataFolder();
        var marker = Path.Combine(child, DesktopFreezeWatcher.MarkerFileName);
        var here = AppHost.NewDataFolder();
        try
        {
            using var stalled = StartGame(child, "--freeze-after", "0.5");
            // killed the moment its watchdog has written the marker, while its loop is still stuck
            bool markerSeen = false;
            // Runs on its own thread because this test's thread is about to be stuck in a stall of
            // its own. The loop ends on the marker, after 30 s, or when the child exits by itself,
            // so it cannot hang.
            var killer = new Thread(() =>
            {
                var seen = Stopwatch.StartNew();
                while (!File.Exists(marker) && seen.Elapsed < TimeSpan.FromSeconds(30) && !stalled.HasExited) Thread.Sleep(20);
                // Recorded before the kill and read by the test after a successful Join, which
                // makes the write visible without a lock.
                markerSeen = File.Exists(marker);
                stalled.Kill();
                stalled.WaitForExit();
            })
            { IsBackground = true };
            killer.Start();

            // The block disposes the host before analytics.jsonl is read below.
            using (var host = AppHost.Start(dataFolder: here))
            {
                host.RunUntil(() => SystemControlKVQ.Instance?.Native is DesktopFreezeWatcher { IsRunning: true }, 15, "the freeze watcher");
                var native = (DesktopFreezeWatcher)SystemControlKVQ.Instance!.Native!;
                Assert.Same(SystemControlKVQ.Instance, AdsManager.Current!.m_freezeWatcher);
                host.Run(1);
                Assert.Equal(0, native.FreezesSeen);
                // A second of normal running must not store a count, not even a 0.
                Assert.Null(StoredCount(here));

                var button = new SceneObject("ANRButton").AddComponent<Button>();
                var clock = Stopwatch.StartNew();
                // Blocks this thread until the stall is over, so the clock covers all of it: about
                // six seconds, with room up to nine for a slow machine.
                AdsManager.Current.ForceANR(button);
                Assert.InRange(clock.Elapsed.TotalSeconds, 5.9, 9);
                Assert.True(File.Exists(native.MarkerPath)); // written while the loop was stuck
                // the watchdog sees the loop back at its next wake, then the report waits for the next frame
                var back = Stopwatch.StartNew();
                // The watchdog works in real time while the host steps its own clock, so frames
                // are mixed with short sleeps, for three seconds at most.
                while (!host.Log.Any(l => l.StartsWith("[ANR tracker]: ", StringComparison.Ordinal)) && back.Elapsed.TotalSeconds < 3)
                {
                    host.Step();
                    Thread.Sleep(5);
                }
                Assert.Equal(1, native.FreezesSeen);
                Assert.Equal(1, StoredCount(here));
                var line = Assert.Single(host.Log, l => l.StartsWith("[ANR tracker]: ", StringComparison.Ordinal));
                var length = System.Text.RegularExpressions.Regex.Match(line, @"did not finish a frame for (\d+\.\d) s \(more than 5 s\)");
                Assert.True(length.Success, line);
                // The length is the one the watchdog measured, not this test's clock, so its range
                // is a little wider at both ends.
                Assert.InRange(double.Parse(length.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 5.5, 9.5);
                Assert.False(File.Exists(native.MarkerPath));
                // Forty frames with 5 ms sleeps are at least 0.2 s of real time in which a second
                // report could arrive.
                for (int i = 0; i < 40; i++)
                {
                    host.Step();
                    Thread.Sleep(5);
                }
                Assert.Single(host.Log, l => l.StartsWith("[ANR tracker]: ", StringComparison.Ordinal)); // once per freeze
            }
            var analytics = File.ReadAllText(Path.Combine(here, "analytics.jsonl"));
            Assert.Contains("\"name\":\"ANR\",\"parameters\":{\"count\":\"1\"}", analytics);

            // Forty seconds is longer than the killer's own limit of 30, so it can finish first.
            // Join comes first in the condition, as markerSeen is settled only once the thread has
            // ended.
            Assert.True(killer.Join(TimeSpan.FromSeconds(40)) && markerSeen, "the stalled game's watchdog wrote no marker");
            Assert.True(File.Exists(marker));
            // The killed run had no chance to count its freeze; the marker is the only trace of
            // it.
            Assert.Null(StoredCount(child));

            // The same data folder without a stall: this start finds the marker, stores 1, logs
            // the earlier freeze and removes the file. The frame limit lets the game end by itself
            // with exit code 0.
            using var next = StartGame(child, "--frames", "240");
            Assert.True(next.WaitForExit(60_000), "the next start did not end");
            Assert.Equal(0, next.ExitCode);
            Assert.Equal(1, StoredCount(child));
            Assert.Contains("[ANR tracker]: an earlier run froze for more than 5 s", File.ReadAllText(Path.Combine(child, "player.log")));
            Assert.False(File.Exists(marker));
        }
        finally
        {
            AppHost.DeleteFolder(child);
            AppHost.DeleteFolder(here);
        }
    }
}
