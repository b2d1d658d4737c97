using System.Diagnostics;
using System.Globalization;
using System.Text;
using Vocabulo.Platform;
using Xunit.Abstractions;

namespace Vocabulo.Tests.Ads;

/// <summary>
/// What the freeze watch costs the main loop per frame: the beat itself, timed over many calls, and the watchdog
/// thread's processor time (from the kernel's per-thread run time) while a loop beats at 60 frames a second.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class FreezeWatchCostTests(ITestOutputHelper output)
{
    private const int Runs = 7;

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>Nanoseconds the kernel has run a thread of this process, or null where it does not say.</summary>
    private static long? RunTimeNs(string tid)
    {
        var path = $"/proc/self/task/{tid}/schedstat";
        if (!File.Exists(path)) return null;
        return long.Parse(File.ReadAllText(path).Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static string? ThreadNamed(string name)
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc/self/task"))
            if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == name) return Path.GetFileName(dir);
        return null;
    }

    /// <summary>A loop of 3 s at 60 frames a second; the processor time a thread took meanwhile, per frame.</summary>
    private static double? ShareDuringLoop(string? tid, Action beat)
    {
        long? before = tid == null ? null : RunTimeNs(tid);
        const int frames = 180;
        var loop = Stopwatch.StartNew();
        for (int f = 1; f <= frames; f++)
        {
            beat();
            var wait = TimeSpan.FromSeconds(f / 60.0) - loop.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        long? after = tid == null ? null : RunTimeNs(tid);
        return before != null && after != null ? (after.Value - before.Value) / (double)frames : null;
    }

    [TimingRunFact("VOCABULO_FREEZE_BENCH", "FreezeWatchCost")]
    public void FreezeWatchCost_PerFrame()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            var beats = new List<double>();
            var shares = new List<double>();
            for (int run = 0; run < Runs; run++)
            {
                using var watcher = new DesktopFreezeWatcher(folder, new MainThreadQueue(), (_, _) => { });
                watcher.CallStatic("create");
                watcher.CallStatic("start");

                INativeFreezeWatcher native = watcher; // as the watcher component calls it
                const int calls = 50_000_000;
                var clock = Stopwatch.StartNew();
                for (int i = 0; i < calls; i++) native.Beat();
                beats.Add(clock.Elapsed.TotalNanoseconds / calls);

                if (ShareDuringLoop(ThreadNamed("Freeze watchdog"), watcher.Beat) is double share) shares.Add(share);
            }
            // for scale: a thread that does nothing but sleep 250 ms at a time
            bool stop = false;
            var idle = new Thread(() => { while (!Volatile.Read(ref stop)) Thread.Sleep(250); }) { IsBackground = true, Name = "Idle sleeper" };
            idle.Start();
            Thread.Sleep(300);
            var idleShares = new List<double>();
            for (int run = 0; run < 3; run++)
                if (ShareDuringLoop(ThreadNamed("Idle sleeper"), () => { }) is double share) idleShares.Add(share);
            Volatile.Write(ref stop, true);
            var text = new StringBuilder()
                .AppendLine(CultureInfo.InvariantCulture, $"Freeze watch, medians of {Runs} runs:")
                .AppendLine(CultureInfo.InvariantCulture, $"  Beat() on the main loop: {Median(beats):F2} ns a frame")
                .AppendLine(shares.Count > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"  the watchdog thread's processor time: {Median(shares):F0} ns a frame (at 60 frames a second; it wakes every 250 ms)")
                    : "  the watchdog thread's processor time: not available (no /proc/self/task/*/schedstat)")
                .AppendLine(idleShares.Count > 0
                    ? string.Create(CultureInfo.InvariantCulture, $"  for scale, a thread that only sleeps 250 ms at a time: {Median(idleShares):F0} ns a frame")
                    : "")
                .ToString();
            output.WriteLine(text);
            File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "freeze-watch-cost.txt"), text);
            Assert.True(Median(beats) < 50, text);
        }
        finally { AppHost.DeleteFolder(folder); }
    }
}
