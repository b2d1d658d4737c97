/*
 * Checks what reaches player.log and how the data folder's lock behaves under failure, with the
 * game running headless inside the test process. Start builds a host on the test's own folder,
 * optionally with a lock already held or with log writing on, and AppHost walks it through the
 * menus. The log file and its debug switch are static state, so the class runs in the
 * one-at-a-time collection and Dispose resets both. The remaining tests open DataFolder directly
 * or parse the command line.
 */
using System.Text.Json;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using Xunit;

namespace Vocabulo.Tests.Desktop;

/// <summary>The tests that open player.log (one per process) take turns, with nothing else writing log lines.</summary>
public static class PlayerLogCollection
{
    /// <summary>
    /// Reuses the other collection's name, so these tests join it and never overlap with the
    /// parallel ones.
    /// </summary>
    public const string Name = AloneCollection.Name;
}

/// <summary>player.log and the data folder when things go wrong around the game: a fatal error, a full disk, a removed folder.</summary>
[Collection(PlayerLogCollection.Name)]
public sealed class LogAndFolderTests : IDisposable
{
    private readonly string _data = AppHost.NewDataFolder();
    private string LogPath => Path.Combine(_data, "player.log");

    public void Dispose()
    {
        // The log is closed before its folder is deleted, and the debug switch is put back because
        // it would carry over into later tests.
        Log.CloseFile();
        Log.DebugEnabled = false;
        AppHost.DeleteFolder(_data);
    }

    private HeadlessHost Start(DataFolder? held = null, bool writeLog = false) =>
        HeadlessHost.Start(folder => VocabuloGame.Create(new GameOptions
        {
            DataFolder = folder,
            ResourcesFolder = AppHost.ResourcesFolder,
            Country = "US",
            HeldFolder = held,
            WriteLogFile = writeLog,
        }), 7, _data);

    [Fact]
    public void AFatalErrorAfterTheGamesShutdown_StillReachesPlayerLog()
    {
        // as the executable does: the log first, the game, its shutdown, then the line that ends the run
        Assert.True(Log.OpenFile(LogPath));
        // The host is disposed at the end of this statement, so the error below is logged after
        // the game's shutdown.
        using (var host = Start(writeLog: true)) AppHost.WaitMainMenu(host);
        Log.Error("unexpected error: [t] the run ends here");
        Log.CloseFile();

        Assert.Contains("error: unexpected error: [t] the run ends here", File.ReadAllLines(LogPath));
    }

    [Theory]
    [InlineData(MG_GameManager.SceneState.DE)]
    [InlineData(MG_GameManager.SceneState.WS)]
    public void ALessonsDebugLines_AreHeardButNotWrittenToPlayerLog_UnlessForDevelopers(MG_GameManager.SceneState game)
    {
        // False goes first: debug lines written by the developer pass can't be in the file while
        // their absence is checked.
        foreach (bool dev in new[] { false, true })
        {
            Log.DebugEnabled = dev;
            List<LogEntry> heard;
            using (var host = Start(writeLog: true))
            {
                AppHost.WaitMainMenu(host);
                AppHost.GoToGame(host, game);
                AppHost.StartLevel(host, 0);
                // Copied to a list inside the using, because the comparison runs after the host is
                // gone.
                heard = host.LogEntries.Where(e => e.Level == LogLevel.Debug).ToList();
            }
            // the hidden Word search words, "Comienzala leccion", bare numbers
            Assert.NotEmpty(heard);
            var written = File.ReadAllLines(LogPath).ToHashSet();
            if (dev) Assert.All(heard, e => Assert.Contains(e.Text, written));
            else Assert.All(heard, e => Assert.DoesNotContain(e.Text, written));
        }
    }

    /// <summary>A lock file on a disk that is full: it opens, but its pid cannot be written, nor flushed at close.</summary>
    private sealed class FullDiskStream(string path) : FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 4096)
    {
        /// <summary>
        /// Both Write and both Flush overloads fail, so the error comes whether the pid goes out as
        /// an array or a span, and again when the stream is closed.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");
        public override void Flush(bool flushToDisk) => throw new IOException("No space left on device");
        public override void Flush() => throw new IOException("No space left on device");
    }

    [Fact]
    public void AFullDiskAtStart_GivesTheDataFolderLine_NotACrash()
    {
        // The last argument supplies the lock stream, which lets the disk look full while the
        // folder itself is usable.
        using var folder = DataFolder.Open(_data, out var problem, out var message, dir => new FullDiskStream(Path.Combine(dir, DataFolder.LockFileName)));

        Assert.Null(folder);
        Assert.Equal(DataFolder.Problem.Unusable, problem);
        Assert.StartsWith($"cannot use the data folder \"{_data}\": No space left on device", message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFolderRemovedWhileTheGameRuns_IsMadeAgainWithItsLockAtTheNextSave_UnlessAnotherCopyTookIt(bool anotherCopy)
    {
        using var held = DataFolder.Open(_data, out _, out _)!;
        using var host = Start(held);
        AppHost.WaitMainMenu(host);
        string prefs = Path.Combine(_data, "preferences.json");

        // The lock file goes with the folder, although held still has its old handle. A second
        // copy can therefore lock the newly made folder.
        Directory.Delete(_data, true);
        DataFolder? second = null;
        if (anotherCopy)
        {
            // a second copy starts on the re-made folder and saves its own progress
            second = DataFolder.Open(_data, out var p, out _);
            Assert.Equal(DataFolder.Problem.None, p);
            File.WriteAllText(prefs, "{\"DE_SCORE\":500}");
        }
        try
        {
            // Two saves, because the first meets the missing or taken folder and the second shows
            // what follows. Alone, the file ends at 10; with another copy it stays at 500. The
            // message may still appear only once.
            host.Preferences.SetInt("DE_SCORE", 9);
            host.Preferences.Save();
            host.Preferences.SetInt("DE_SCORE", 10);
            host.Preferences.Save();

            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            Assert.Equal(anotherCopy ? 500 : 10, doc.RootElement.GetProperty("DE_SCORE").GetInt32());
            var said = host.LogEntries.Where(e => e.Text.StartsWith($"The data folder {_data} was removed", StringComparison.Ordinal)).ToList();
            Assert.Single(said);
            // An error when the other copy owns the folder, since this game's progress isn't
            // stored; only a warning when the folder could be made again.
            Assert.Equal(anotherCopy ? LogLevel.Error : LogLevel.Warning, said[0].Level);
            if (!anotherCopy)
            {
                // the lock is held again: a copy started now is refused
                using var late = DataFolder.Open(_data, out var p, out _);
                Assert.Null(late);
                Assert.Equal(DataFolder.Problem.InUse, p);
            }
        }
        finally { second?.Dispose(); }
    }

    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--verbose" }, true)]
    public void TheVerboseOption_IsParsed(string[] args, bool verbose)
    {
        var (line, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(verbose, line!.Verbose);
        Assert.Contains("--verbose", CommandLine.Usage);
    }
}
