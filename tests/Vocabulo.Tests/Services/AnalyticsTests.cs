/*
 * Tests how analytics events travel from FirebaseManager through a scripted service into the local
 * JSON-lines file. Boot starts a headless game whose service has been asked whether it is ready
 * but has not answered, so a test decides with Answer when, and with which status, readiness
 * arrives. Until then the manager holds back certain events; a positive answer releases them and
 * starts the remote fetch. The file is read after a flush or after the host is closed, since
 * events are written from a queue. The last tests use LocalAnalytics directly, for quitting with a
 * full queue and for a file that cannot be written.
 */
using System.Text.Json;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;
using Vocabulo.Services;

namespace Vocabulo.Tests.Services;

[Collection(AloneCollection.Name)] // LogCapture hears every thread's lines
public class AnalyticsTests
{
    private static List<JsonElement> Lines(string folder)
    {
        var path = Path.Combine(folder, LocalAnalytics.FileName);
        if (!File.Exists(path)) return [];
        // Clone detaches the element from its JsonDocument, so it stays readable whatever happens
        // to the document. Blank lines are skipped, but a broken line throws and fails the test.
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// Turns an event into one comparable string, such as "low_memory memory=8 model=desk
    /// action=none", with the parameters in file order. GetString throws on a number, so values
    /// must have been written as JSON strings.
    /// </summary>
    private static string Describe(JsonElement e) =>
        e.GetProperty("name").GetString() + " " + string.Join(" ", e.GetProperty("parameters").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()));

    /// <summary>Boots on a data folder that outlives the host (the caller deletes it).</summary>
    private static (HeadlessHost Host, ScriptedAnalytics Analytics, ScriptedRemote Remote) Boot(FetchResult? fetch = null)
    {
        var analytics = new ScriptedAnalytics();
        var remote = new ScriptedRemote(fetch ?? new FetchResult(FetchStatus.Completed));
        // The local writer needs the data folder, so it is created in the prepare step, which
        // receives that folder, and is set as the scripted service's inner target.
        var host = AppHost.Start(dataFolder: AppHost.NewDataFolder(), prepare: f => analytics.Inner = new LocalAnalytics(f),
            services: new ServiceOverrides { Analytics = analytics, RemoteConfig = remote });
        Assert.True(analytics.Asked);
        return (host, analytics, remote);
    }

    [Fact]
    public void EventsBeforeReadiness_AreWrittenOnceInOrderAfterIt_LaterOnesAtOnce_AndEarlyTapsNever()
    {
        var (host, analytics, remote) = Boot();
        string folder = host.DataFolder;
        using (host)
        {
            var fm = FirebaseManager.Instance!;
            fm.FirebaseEvent("level_start", "game", "DE");
            fm.SendLogEvent(["level_end", "game", "DE"]);
            fm.FirebaseButtonTapEvent("Settings", "MainMenu");
            fm.LogEvent("low_memory", new AnalyticsParameter("memory", "8"), new AnalyticsParameter("model", "desk"), new AnalyticsParameter("action", "none"));
            fm.FirebaseEventMultiParam("dropped", [("a", "1")]); // not held back
            // Flushed first, so the empty file proves that nothing was handed to the writer, and
            // not merely that the writer was slow.
            analytics.Inner!.Flush();
            Assert.Empty(Lines(folder));
            // The two level events and low_memory. The button tap and the multi-parameter event
            // are discarded before readiness, so they do not turn up later either.
            Assert.Equal(3, fm.HeldBack().Count);

            // The answer does everything in one step: the manager becomes ready, the held events
            // go out and the fetch completes, which is why the assertions follow without waiting.
            analytics.Answer(DependencyStatus.Available);
            Assert.True(fm.IsFireBaseReady());
            Assert.Equal(1, remote.Fetches);
            Assert.True(fm.isRemoteReady_);
            Assert.Empty(fm.HeldBack());
            fm.FirebaseEvent("after", "n", "1");
            fm.FirebaseButtonTapEvent("Play", "MainMenu");
            fm.FirebaseEventMultiParam("four", [("a", "1"), ("b", "2"), ("c", "3"), ("d", "4")]); // too many: dropped
            fm.FirebaseEventMultiParam("three", [("a", "1"), ("b", "2"), ("c", "3")]);
            analytics.Inner.Flush();
            Assert.Contains("FIREBASE_EVENT button_tap // button_name: Play, button_screen_name: MainMenu", host.Log);
            Assert.DoesNotContain(host.Log, l => l.Contains("button_name: Settings"));
        }
        string[] expected =
        [
            "level_start game=DE", "level_end game=DE", "low_memory memory=8 model=desk action=none",
            "after n=1", "button_tap button_name=Play button_screen_name=MainMenu", "three a=1 b=2 c=3",
        ];
        // Read after the host is disposed, so the events sent last are in the file too. The first
        // three expected lines are the held ones, ahead of those sent after readiness.
        var lines = Lines(folder);
        Assert.Equal(expected, lines.Select(Describe));
        Assert.All(lines, l => Assert.True(DateTime.TryParse(l.GetProperty("time").GetString(), out _)));
        AppHost.DeleteFolder(folder);
    }

    [Fact]
    public void EventsRacingTheReadinessStep_AreNeitherLostNorDoubled_AndKeepTheirOrder()
    {
        var (host, analytics, _) = Boot();
        string folder = host.DataFolder;
        using (host)
        {
            var fm = FirebaseManager.Instance!;
            // Answers from another thread after a short sleep, so that the release of held events
            // can overlap the sending loop. The expected result does not depend on where the
            // answer falls: an event sent during the release must wait behind the older ones.
            var worker = new Thread(() => { Thread.Sleep(2); analytics.Answer(DependencyStatus.Available); });
            worker.Start();
            for (int i = 0; i < 3000; i++) fm.FirebaseEvent("e", "i", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            worker.Join();
        }
        Assert.Equal(Enumerable.Range(0, 3000).Select(i => "e i=" + i), Lines(folder).Select(Describe));
        AppHost.DeleteFolder(folder);
    }

    [Fact]
    public void ADependencyFailure_GivesOneErrorLine_NoFetch_AndKeepsTheEventsBack()
    {
        // Started before the boot so that lines logged during startup are heard as well.
        using var log = new LogCapture();
        var (host, analytics, remote) = Boot();
        using (host)
        {
            var fm = FirebaseManager.Instance!;
            fm.FirebaseEvent("early", "a", "b");
            analytics.Answer(DependencyStatus.Missing);
            Assert.False(fm.IsFireBaseReady());
            Assert.Equal(0, remote.Fetches);
            Assert.False(fm.isRemoteReady_);
            fm.FirebaseButtonTapEvent("x", "y");
            // Only "early" is held; the tap made after the failure is not added to it.
            Assert.Single(fm.HeldBack());
            Assert.Empty(analytics.Sent);
        }
        Assert.Equal(["Could not resolve all Firebase dependencies: Missing"], log.Lines(LogLevel.Error));
        Assert.DoesNotContain("initRemote", log.Lines());
        AppHost.DeleteFolder(host.DataFolder);
    }

    [Theory]
    [InlineData(FetchStatus.Completed, true)]
    [InlineData(FetchStatus.Faulted, false)]
    [InlineData(FetchStatus.Canceled, false)]
    public void TheFetch_StartsOnceAtReadiness_AndMarksTheRemoteValuesReadyOnlyWhenItSucceeds(FetchStatus status, bool ready)
    {
        using var log = new LogCapture();
        var (host, analytics, remote) = Boot(new FetchResult(status));
        using (host)
        {
            var fm = FirebaseManager.Instance!;
            analytics.Answer(DependencyStatus.Available);
            // The fetch starts once whatever its outcome; only Completed sets the ready flag, and
            // a failed fetch is not repeated when the menu loads again.
            Assert.Equal(1, remote.Fetches);
            Assert.Equal(ready, fm.isRemoteReady_);
            // a second main menu of the run: the live managers stay, nothing is fetched again
            AppHost.GoToGame(host, MG_GameManager.SceneState.DE);
            host.Click("Canvas/Menu/BackButton");
            AppHost.WaitMainMenu(host);
            Assert.Same(fm, FirebaseManager.Instance);
            Assert.Same(fm.gameObject, host.Find("FirebaseManager")); // the new menu's copy is gone
            Assert.Equal(1, remote.Fetches);
            Assert.Equal(ready, fm.isRemoteReady_);
        }
        Assert.Single(log.Lines(), "initRemote");
        AppHost.DeleteFolder(host.DataFolder);
    }

    [Fact]
    public void AtQuit_EveryQueuedEventIsWritten_Once()
    {
        var folder = AppHost.NewDataFolder();
        try
        {
            // The last line has no line break. The writer has to start on a new line, or its first
            // event would be glued to the fragment and both would be unreadable.
            File.WriteAllText(Path.Combine(folder, LocalAnalytics.FileName), "{\"time\":\"2026-01-01T00:00:00.000Z\",\"name\":\"old\",\"parameters\":{}}\n{\"cut"); // a line cut by a crash
            var a = new LocalAnalytics(folder);
            for (int i = 0; i < 10_000; i++) a.LogEvent("q", "i", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // A surrogate without its partner has no valid UTF-8 form and comes out as U+FFFD,
            // while the complete pair in the value stays intact.
            a.LogEvent("text\ud83d", "name\udc00", "\ud83d\ude00 fine"); // half surrogate pairs cannot stop the writer
            // No Flush comes before this, so Dispose itself has to write out the whole queue
            // before it returns.
            a.Dispose();
            var lines = File.ReadAllLines(Path.Combine(folder, LocalAnalytics.FileName));
            Assert.Equal("text\ufffd name\ufffd=\ud83d\ude00 fine", Describe(JsonDocument.Parse(lines[^1]).RootElement));
            lines = lines[..^1];
            // The old line, the cut fragment and 10,000 events; the surrogate line was taken off
            // just above.
            Assert.Equal(10_002, lines.Length);
            Assert.Equal("{\"cut", lines[1]);
            // Cuts each line from "i" up to the two closing braces: a line ending in "i":"5"}}
            // leaves "i":"5". Comparing the full sequence shows loss, duplicates and wrong order
            // alike.
            Assert.Equal(Enumerable.Range(0, 10_000).Select(i => $"\"i\":\"{i}\""), lines.Skip(2).Select(l => l[(l.IndexOf("\"i\"", StringComparison.Ordinal))..^2]));
        }
        finally { AppHost.DeleteFolder(folder); }
    }

    /// <summary>Makes the file read-only for this process (chmod; as root, the immutable flag); null when this machine cannot.</summary>
    private static Action? MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Permission bits do not stop root, so the effect is tested by trying to open the file.
        // The returned action undoes the change and has to run before the writer can catch up or
        // the folder can be deleted.
        if (!Writable(path)) return () => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); };
        try
        {
            using var p = System.Diagnostics.Process.Start("chattr", ["+i", path]);
            p.WaitForExit();
        }
        catch (System.ComponentModel.Win32Exception) { }
        if (!Writable(path)) return () => System.Diagnostics.Process.Start("chattr", ["-i", path])!.WaitForExit();
        return null;
    }

    private static bool Writable(string path)
    {
        // Opens the existing file without truncating or writing, so the probe leaves its content
        // alone. A missing file also counts as not writable, since FileNotFoundException is an
        // IOException.
        try { using var f = new FileStream(path, FileMode.Open, FileAccess.Write); return true; }
        catch (UnauthorizedAccessException) { return false; }
        catch (IOException) { return false; }
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("disk full")]
    [InlineData("not a file")]
    public void AFileThatCannotBeWritten_GivesOneLine_LosesNothingStored_AndCatchesUpWhenItCan(string obstacle)
    {
        var folder = AppHost.NewDataFolder();
        var path = Path.Combine(folder, LocalAnalytics.FileName);
        using var log = new LogCapture();
        try
        {
            const string stored = "{\"time\":\"2026-01-01T00:00:00.000Z\",\"name\":\"old\",\"parameters\":{}}\n";
            Action? undo = null;
            if (obstacle == "read-only")
            {
                File.WriteAllText(path, stored);
                undo = MakeReadOnly(path);
                if (undo == null) return; // this machine cannot make a file read-only for this process
            }
            else if (obstacle == "disk full")
            {
                // /dev/full is a Linux device that can be opened but fails each write with "no
                // space left", so the error comes at the write and not at the opening. Deleting
                // the path later removes only the link.
                File.CreateSymbolicLink(path, "/dev/full");
            }
            else
            {
                // A directory under the file's name makes the opening itself fail.
                Directory.CreateDirectory(path);
            }

            var a = new LocalAnalytics(folder, retryDelay: TimeSpan.FromMilliseconds(40));
            // A flush after each event forces repeated attempts, so the single error line below
            // shows that repeated failures are not logged again. Flush also has to return although
            // nothing can be written.
            for (int i = 0; i < 50; i++) { a.LogEvent("e", "i", i.ToString(System.Globalization.CultureInfo.InvariantCulture)); a.Flush(); }
            Assert.Equal(0, a.Written);
            Assert.Single(log.Lines(LogLevel.Error), l => l.StartsWith("Analytics: cannot write " + path, StringComparison.Ordinal));

            if (obstacle == "read-only") Assert.Equal(stored, File.ReadAllText(path));

            // the obstacle goes: what was kept is written, once, on the writer's own retry (no newer event comes)
            if (undo != null) undo();
            else if (obstacle == "disk full") File.Delete(path);
            else Directory.Delete(path);
            Eventually.True(() => a.Written == 50, "the kept events");
            // The read-only case starts with one stored line, which gives 51; the other two
            // obstacles are deleted and leave a new file with just the 50 events.
            Assert.Equal(obstacle == "read-only" ? 51 : 50, File.ReadAllLines(path).Length);
            a.Dispose();
            // Catching up and closing must not add a second error line.
            Assert.Single(log.Lines(LogLevel.Error));
        }
        finally { AppHost.DeleteFolder(folder); }
    }
}
