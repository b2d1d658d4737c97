using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vocabulo.TestSupport;

/// <summary>
/// Runs the real game binary playing by itself (--dev --autoplay) on a data folder and kills it with SIGKILL at
/// random moments: half of the kills at a random time after the start, half just after a random save has begun.
/// After every kill it checks the folder: the files parse, the preferences on the disk are the last whole save or
/// the one being written (never an older one), no value went back, and every game's words counter equals its
/// used-word flags (a lesson is booked whole or not at all), and the ad revenue records are whole lines. The folder
/// is kept from kill to kill, so progress builds up the way a player's does. The runs serve ads from the test ad
/// network with a short latency, and start past the ads' no-ads phase, so that ads come in them. A share of the runs
/// (<see cref="DamagedStarts"/>) starts from a damaged preferences file and is killed early, while the game reads it:
/// at every moment the folder must hold that file or one with every value that could be read of it.
/// </summary>
public sealed class KillHarness
{
    public required string AppDll { get; init; }
    public int Kills { get; init; } = 1000;
    public int Workers { get; init; } = 4;
    public int Seed { get; init; } = 1;
    /// <summary>The real window (needs a display) instead of --headless.</summary>
    public bool Window { get; init; }
    /// <summary>Longest wait before a timed kill.</summary>
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromSeconds(2.5);
    /// <summary>A kill aimed at a save comes at one of the run's first this many saves.</summary>
    public int MaxSaveTarget { get; init; } = 24;
    public Action<string>? Progress { get; init; }
    /// <summary>The test ad network's latency and fail rate in the runs.</summary>
    public double AdsLatency { get; init; } = 0.1;
    public double AdsFailRate { get; init; } = 0.1;
    /// <summary>The counted play time a folder starts with: past the ads' no-ads phase.</summary>
    public int PlayedSeconds { get; init; } = 1000;
    /// <summary>The share of runs that start from a damaged preferences file and are killed early.</summary>
    public double DamagedStarts { get; init; }
    /// <summary>When a run that starts from a damaged file is killed, after the start.</summary>
    public (int From, int To) EarlyKillMs { get; init; } = (20, 200);

    public sealed class Report
    {
        public int Kills, KillsDuringSave, KillsBeforeFirstSave, SavesSeen, LessonsBooked, CleanExits;
        public int CorruptFiles, LostOrReverted, HalfBooked, StaleLocks, Crashes, ErrorLines;
        public int FullScreenAds, Banners, AdRevenueLines, Reviews;
        public int DamagedStarts, DamagedRewritten;
        public TimeSpan Elapsed;
        public string EarlyKill = "";
        public readonly List<string> Failures = new();
        public int Faults => CorruptFiles + LostOrReverted + HalfBooked + StaleLocks + Crashes;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"""
            kills: {Kills} ({KillsDuringSave} while a save was being written, {KillsBeforeFirstSave} before the run's first save); clean exits: {CleanExits}
            saves seen: {SavesSeen}; lessons booked: {LessonsBooked}
            damaged starts: {DamagedStarts} (killed {EarlyKill}); the recovered values were on the disk at {DamagedRewritten} of their kills
            corrupt files: {CorruptFiles}; lost or reverted values: {LostOrReverted}; lessons half-booked: {HalfBooked}
            stale locks: {StaleLocks}; crashes: {Crashes}; error lines in player.log: {ErrorLines}
            ads: {FullScreenAds} full-screen ads opened, {Banners} banners loaded, {AdRevenueLines} ad revenue records
            reviews recorded: {Reviews}
            time: {Elapsed.TotalSeconds:0.0} s ({Kills / Math.Max(0.001, Elapsed.TotalSeconds):0.0} kills/s)
            """);
    }

    private static readonly string[] Games = ["DE", "US", "WO", "HG", "WS"];
    private const string PlayedTimeKey = Kestrova.AdsManager.PLAYED_TIME_PPKEY;
    private static readonly string[] Levels = ["Easy", "Medium", "Hard"];

    private static string WordsKey(string game, string level) => game switch
    {
        "HG" or "WS" => $"{game}_Words{level}Progress",
        _ => $"{game}Subject_{level}Progress",
    };

    private static string LessonKey(string game, string level) => game switch
    {
        "HG" or "WS" => $"{game}_Lesson{level}Progress",
        _ => $"{game}_{level}Progress",
    };

    public Report Run()
    {
        var report = new Report { EarlyKill = $"{EarlyKillMs.From}-{EarlyKillMs.To} ms after the start" };
        var clock = Stopwatch.StartNew();
        int next = 0;
        var threads = new List<Thread>();
        for (int w = 0; w < Workers; w++)
        {
            int worker = w;
            var t = new Thread(() =>
            {
                var folder = Path.Combine(Path.GetTempPath(), $"vocabulo-kill-{Environment.ProcessId}-{worker}-{Guid.NewGuid():N}");
                Directory.CreateDirectory(folder);
                var rng = new Random(Seed * 7919 + worker);
                var state = new FolderState();
                // a player past the no-ads phase: the folder's first preferences hold the counted play time
                var first = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, int> { [PlayedTimeKey] = PlayedSeconds }));
                File.WriteAllBytes(Path.Combine(folder, "preferences.json"), first);
                state.Hash = DevAutoplay.Hash(first);
                state.Prefs = ParsePrefs(first)!;
                try
                {
                    while (true)
                    {
                        int i = Interlocked.Increment(ref next);
                        if (i > Kills) break;
                        RunOnce(folder, rng, state, report, i);
                        if (i % 50 == 0) Progress?.Invoke($"{i} / {Kills} kills, {report.Faults} fault(s)");
                    }
                }
                finally
                {
                    lock (report) report.AdRevenueLines += state.AdRevenueLines;
                    try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                }
            })
            { IsBackground = true };
            t.Start();
            threads.Add(t);
        }
        foreach (var t in threads) t.Join();
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>What the checks remember of a folder from one kill to the next.</summary>
    private sealed class FolderState
    {
        public Dictionary<string, int> Prefs = new();
        public Dictionary<string, double> Scores = new();
        public string? Hash;
        public int AdRevenueLines;
        public int Reviews;
        /// <summary>The damaged file the harness left on the disk, while it is still there.</summary>
        public byte[]? Damaged;
    }

    private void RunOnce(string folder, Random rng, FolderState state, Report report, int index)
    {
        var prefsPath = Path.Combine(folder, "preferences.json");
        bool damaged = DamagedStarts > 0 && rng.NextDouble() < DamagedStarts;
        if (damaged && state.Damaged == null && File.Exists(prefsPath))
        {
            // cut the whole file at its end: every value stays readable, the object never closes
            var whole = File.ReadAllBytes(prefsPath);
            int end = Array.LastIndexOf(whole, (byte)'}');
            if (end > 0)
            {
                state.Damaged = [.. whole.AsSpan(0, end).TrimEnd("\n\r "u8), .. ",\n  \"PP_cut"u8];
                File.WriteAllBytes(prefsPath, state.Damaged);
                state.Hash = DevAutoplay.Hash(state.Damaged);
            }
        }
        damaged &= state.Damaged != null;
        if (damaged) lock (report) report.DamagedStarts++;
        string? confirmed = state.Hash, pending = null;
        string? startHash = state.Damaged != null ? state.Hash : null;
        int saves = 0;
        bool onSave = !damaged && rng.Next(2) == 0;
        int killAtSave = rng.Next(1, (Window ? Math.Min(7, MaxSaveTarget) : MaxSaveTarget) + 1);
        var delay = TimeSpan.FromMilliseconds(damaged ? rng.Next(EarlyKillMs.From, EarlyKillMs.To + 1) : rng.Next(50, (int)MaxDelay.TotalMilliseconds));
        int spin = rng.Next(0, 3000);
        var gate = new object();
        var killed = new ManualResetEventSlim();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in new[] { "--data-dir", folder, "--dev", "--autoplay", rng.Next().ToString(CultureInfo.InvariantCulture), "--no-audio",
            "--ads-latency", AdsLatency.ToString(CultureInfo.InvariantCulture), "--ads-fail-rate", AdsFailRate.ToString(CultureInfo.InvariantCulture) })
        {
            psi.ArgumentList.Add(a);
        }

        if (!Window) psi.ArgumentList.Add("--headless");
        using var p = new Process { StartInfo = psi };
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate)
            {
                if (e.Data.StartsWith("autoplay: saving ", StringComparison.Ordinal))
                {
                    pending = e.Data[17..];
                    saves++;
                    if (onSave && saves == killAtSave)
                    {
                        // a few microseconds on: somewhere in the write, the flush or the rename
                        for (int s = 0; s < spin; s++) Thread.SpinWait(10);
                        Kill(p);
                        killed.Set();
                    }
                }
                else if (e.Data.StartsWith("autoplay: saved ", StringComparison.Ordinal))
                {
                    confirmed = e.Data[16..];
                    pending = null;
                }
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!killed.Wait(onSave ? (Window ? TimeSpan.FromSeconds(120) : MaxDelay * 4) : delay))
        {
            lock (gate) Kill(p);
        }
        if (!p.WaitForExit(30_000)) { Kill(p); p.WaitForExit(); }
        p.WaitForExit(); // the output read to its end

        lock (report)
        {
            report.Kills++;
            report.SavesSeen += saves;
            if (pending != null) report.KillsDuringSave++;
            if (saves == 0) report.KillsBeforeFirstSave++;
        }
        string stderr;
        lock (err) stderr = err.ToString();
        if (p.ExitCode is 0)
        {
            lock (report) report.CleanExits++;
        }
        else if (p.ExitCode != 137 && p.ExitCode != -1 && p.ExitCode != 128 + 9)
        {
            bool inUse = stderr.Contains("in use", StringComparison.Ordinal);
            Fail(report, index, inUse ? "stale lock" : "crash", $"exit {p.ExitCode}: {stderr.Trim()}");
            if (inUse) lock (report) report.StaleLocks++;
            else lock (report) report.Crashes++;
        }
        CountErrorLines(folder, report);
        state.AdRevenueLines = CheckAdRevenue(folder, report, index);
        Check(folder, prefsPath, confirmed, pending, startHash, damaged, state, report, index);
    }

    private static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
    }

    private static void CountErrorLines(string folder, Report report)
    {
        var log = Path.Combine(folder, "player.log");
        if (!File.Exists(log)) return;
        int n = 0, opened = 0, banners = 0;
        foreach (var l in File.ReadLines(log))
        {
            if (l.StartsWith("error: ", StringComparison.Ordinal)) n++;
            if (l.Contains(".OnOpeningEvent]", StringComparison.Ordinal) || l.Contains("OnInterstitialAdShowSucceeded", StringComparison.Ordinal)
                || l.Contains("OnRewardedVideoAdOpened", StringComparison.Ordinal))
            {
                opened++;
            }

            if (l.Contains("[Banner.OnLoadedEvent]", StringComparison.Ordinal) || l.Contains("BannerOnAdLoaded", StringComparison.Ordinal)) banners++;
        }
        lock (report)
        {
            report.ErrorLines += n;
            report.FullScreenAds += opened;
            report.Banners += banners;
        }
    }

    /// <summary>ad-revenue.jsonl: every finished line is one JSON object; only a last line cut short by the kill may be partial.</summary>
    private static int CheckAdRevenue(string folder, Report report, int index)
    {
        var path = Path.Combine(folder, "ad-revenue.jsonl");
        if (!File.Exists(path)) return 0;
        var text = File.ReadAllText(path);
        var lines = text.Split('\n');
        int whole = 0;
        // the last piece follows the last newline: empty, or a line the kill cut short
        for (int i = 0; i < lines.Length - 1; i++)
        {
            bool ok;
            try
            {
                using var doc = JsonDocument.Parse(lines[i]);
                ok = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("adType", out _);
            }
            catch (JsonException) { ok = false; }
            if (ok) { whole++; continue; }
            // a line cut short by an earlier kill is left alone, on its own line; anything else is a fault
            if (IsCutShort(lines[i])) continue;
            lock (report) report.CorruptFiles++;
            Fail(report, index, "corrupt", $"ad-revenue.jsonl line {i + 1} is not a record: {lines[i][..Math.Min(80, lines[i].Length)]}");
            break;
        }
        return whole;
    }

    /// <summary>The beginning of a record (what a kill in the middle of an append leaves).</summary>
    private static bool IsCutShort(string line) => line.StartsWith("{\"time\":", StringComparison.Ordinal) && !line.EndsWith('}');

    private static void Fail(Report report, int index, string kind, string what)
    {
        lock (report) if (report.Failures.Count < 50) report.Failures.Add($"kill {index}: {kind}: {what}");
    }

    private static readonly Regex FlagKey = new(@"^PP_(DE|US|WO|HG|WS)_UsedWord(Easy|Medium|Hard)(\d+)$", RegexOptions.CultureInvariant);

    /// <param name="startHash">The damaged file's hash when the run started from one: the game's first write, the
    /// values it read of it, is announced by no save line.</param>
    private static void Check(string folder, string prefsPath, string? confirmed, string? pending, string? startHash, bool damagedRun,
        FolderState state, Report report, int index)
    {
        if (state.Damaged != null)
        {
            foreach (var f in Directory.GetFiles(folder, "preferences.json.broken-*"))
            {
                // the game's copy of the damaged file: expected, and it must be that file
                if (!File.ReadAllBytes(f).AsSpan().SequenceEqual(state.Damaged))
                {
                    lock (report) report.CorruptFiles++;
                    Fail(report, index, "corrupt", $"{Path.GetFileName(f)} is not the damaged file");
                }
                File.Delete(f);
            }
        }

        if (Directory.GetFiles(folder, "*.broken-*").Length > 0)
        {
            lock (report) report.CorruptFiles++;
            Fail(report, index, "corrupt", "the game set a file aside: " + string.Join(", ", Directory.GetFiles(folder, "*.broken-*").Select(Path.GetFileName)));
            foreach (var f in Directory.GetFiles(folder, "*.broken-*")) File.Delete(f);
        }

        // the preferences: parse, and the bytes are those of the last whole save or the one in progress
        Dictionary<string, int>? prefs = null;
        if (File.Exists(prefsPath) && state.Damaged != null && File.ReadAllBytes(prefsPath).AsSpan().SequenceEqual(state.Damaged))
        {
            prefs = new(state.Prefs); // still the damaged file: the game reads the same values from it again
        }
        else if (File.Exists(prefsPath))
        {
            var bytes = File.ReadAllBytes(prefsPath);
            if (state.Damaged != null && damagedRun) lock (report) report.DamagedRewritten++;
            state.Damaged = null;
            prefs = ParsePrefs(bytes);
            if (prefs == null)
            {
                lock (report) report.CorruptFiles++;
                Fail(report, index, "corrupt", "preferences.json does not parse: " + Encoding.UTF8.GetString(bytes.AsSpan(0, Math.Min(80, bytes.Length))));
                File.Delete(prefsPath);
                state.Prefs = new();
                state.Hash = null;
                return;
            }
            var hash = DevAutoplay.Hash(bytes);
            if (hash != confirmed && hash != pending && !(startHash != null && confirmed == startHash))
            {
                lock (report) report.LostOrReverted++;
                Fail(report, index, "lost", $"preferences.json is {hash}, the last save was {confirmed ?? "none"} and the one being written {pending ?? "none"}");
            }
            state.Hash = hash;
        }
        else if (confirmed != null)
        {
            lock (report) report.LostOrReverted++;
            Fail(report, index, "lost", "preferences.json is gone after a save");
        }
        prefs ??= new();

        // nothing goes back: flags, counters, lessons and scores only grow in play (Word search's subject walk and the
        // starts counted towards the next app-open ad go round; the sound and the text size are switches)
        foreach (var (k, before) in state.Prefs)
        {
            if (k is "PP_sound" or Vocabulo.Presentation.TextSize.PP_TextSize or Kestrova.AppOpenAdLoading.PP_TIMES_OPENED || k.EndsWith("_WordCount", StringComparison.Ordinal) || k.StartsWith("WS_LastSubject", StringComparison.Ordinal)) continue;
            if (!prefs.TryGetValue(k, out var now) || now < before)
            {
                lock (report) report.LostOrReverted++;
                Fail(report, index, "reverted", $"{k} was {before}, now {(prefs.TryGetValue(k, out var n) ? n : "missing")}");
                break;
            }
        }

        // a lesson is booked whole: every words counter equals its flags
        var flags = new Dictionary<(string, string), int>();
        foreach (var (k, v) in prefs)
        {
            var m = FlagKey.Match(k);
            if (m.Success && v == 1) flags[(m.Groups[1].Value, m.Groups[2].Value)] = flags.GetValueOrDefault((m.Groups[1].Value, m.Groups[2].Value)) + 1;
        }
        int lessons = 0;
        foreach (var g in Games)
        {
            foreach (var l in Levels)
            {
                int words = prefs.GetValueOrDefault(WordsKey(g, l));
                int flagged = flags.GetValueOrDefault((g, l));
                if (words != flagged)
                {
                    lock (report) report.HalfBooked++;
                    Fail(report, index, "half-booked", $"{g} {l}: words counter {words}, flags {flagged}");
                }
                lessons += Math.Max(0, prefs.GetValueOrDefault(LessonKey(g, l), 1) - state.Prefs.GetValueOrDefault(LessonKey(g, l), 1));
            }
        }

        lock (report) report.LessonsBooked += lessons;
        state.Prefs = prefs;

        // the review history: no review goes missing (every entry booked as used was judged, so in a game that records
        // reviews it has one) and every card is what its reviews give
        if (File.Exists(Path.Combine(folder, Vocabulo.Learning.ReviewStore.FileName)))
        {
            // read from a copy, so that the next run finds the files as the kill left them
            int reviews;
            IReadOnlyList<string> cards;
            IReadOnlySet<(string, GameDifficulty, int)> reviewed;
            var copy = Directory.CreateTempSubdirectory("vocabulo-kill-reviews-").FullName;
            try
            {
                foreach (var f in Directory.GetFiles(folder, Vocabulo.Learning.ReviewStore.FileName + "*"))
                    File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
                using var history = Vocabulo.Learning.ReviewStore.Open(copy);
                reviews = history.ReviewCount();
                cards = history.Check();
                reviewed = history.ReviewedItems();
            }
            finally { Directory.Delete(copy, true); }
            if (reviews < state.Reviews)
            {
                lock (report) report.LostOrReverted++;
                Fail(report, index, "lost", $"reviews.db holds {reviews} reviews, {state.Reviews} before the run");
            }
            var recording = reviewed.Select(i => i.Item1).ToHashSet();
            foreach (var (k, v) in prefs)
            {
                var m = FlagKey.Match(k);
                if (!m.Success || v != 1 || !recording.Contains(m.Groups[1].Value)) continue;
                var item = (m.Groups[1].Value, Enum.Parse<GameDifficulty>(m.Groups[2].Value), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
                if (reviewed.Contains(item)) continue;
                lock (report) report.LostOrReverted++;
                Fail(report, index, "lost", $"{k} is booked as used, and reviews.db holds no review of it");
                break;
            }
            if (cards.Count > 0)
            {
                lock (report) report.HalfBooked++;
                Fail(report, index, "half-booked", "review card " + cards[0]);
            }
            lock (report) report.Reviews += Math.Max(0, reviews - state.Reviews);
            state.Reviews = reviews;
        }

        // the games service: parses, and no best score goes down
        var service = Path.Combine(folder, "games-service.json");
        if (File.Exists(service))
        {
            var scores = ParseService(File.ReadAllBytes(service));
            if (scores == null)
            {
                lock (report) report.CorruptFiles++;
                Fail(report, index, "corrupt", "games-service.json does not parse");
                File.Delete(service);
                state.Scores = new();
                return;
            }
            foreach (var (k, before) in state.Scores)
            {
                if (!scores.TryGetValue(k, out var now) || now < before)
                {
                    lock (report) report.LostOrReverted++;
                    Fail(report, index, "reverted", $"games service {k} was {before}, now {(scores.TryGetValue(k, out var n) ? n : "missing")}");
                    break;
                }
            }

            state.Scores = scores;
        }
    }

    /// <summary>The file as the game writes it: one object of 32-bit integers; null otherwise.</summary>
    private static Dictionary<string, int>? ParsePrefs(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var d = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v)) return null;
                d[p.Name] = v;
            }
            return d;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Scores and achievements by "S:id" and "A:id"; null when the file is not the service's.</summary>
    private static Dictionary<string, double>? ParseService(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var d = new Dictionary<string, double>();
            foreach (var (name, tag) in new[] { ("Scores", "S:"), ("Achievements", "A:") })
            {
                if (!doc.RootElement.TryGetProperty(name, out var map) || map.ValueKind != JsonValueKind.Object) return null;
                foreach (var p in map.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.Number) return null;
                    d[tag + p.Name] = p.Value.GetDouble();
                }
            }
            return d;
        }
        catch (JsonException) { return null; }
    }
}
