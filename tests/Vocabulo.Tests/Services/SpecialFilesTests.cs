/*
 * Puts each kind of special file in the place of each data file and checks that the reader comes
 * back with one refusal line. Readers maps a name to a file, its bound and a factory for the read;
 * Cases crosses those names with the kinds, and the theory looks the entry up again. The read runs
 * on a background thread, so a hang becomes a failed assertion. Log lines and callback reports
 * meet in one list, locked since more than one thread may add to it, which is then filtered by
 * file name.
 */
using System.Runtime.InteropServices;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Services;

/// <summary>
/// Every file the game reads from its data folder, with something else than a small regular file in its place: a
/// link to a device that never ends, a link to a pipe no one writes, a folder, a file over the reader's bound. Each
/// reader refuses it with one line and the game goes on; none blocks, none reads without end.
/// </summary>
public sealed class SpecialFilesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each case, so no case finds the file another one planted.
    /// </summary>
    private readonly string _folder = AppHost.NewDataFolder();

    static SpecialFilesTests() => Log.EchoToStandardError = false;

    public void Dispose()
    {
        // The recursive delete removes symbolic links themselves and does not follow them to the
        // device or pipe. A failed clean-up is swallowed so that it can't hide the result of the
        // case.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Each reader, the file it reads, its bound, and what it does with the file (the lines it logs, or reports).</summary>
    private static readonly Dictionary<string, (string File, int Bound, Func<string, string, List<string>, Action> Read)> Readers = new()
    {
        ["preferences"] = ("preferences.json", PreferenceStore.MaxFileBytes, (folder, path, _) => () =>
        {
            var store = new PreferenceStore(path);
            store.SetInt("PP_sound", 1);
            store.Save();
        }
        ),
        ["games service"] = (LocalGamesService.FileName, LocalGamesService.MaxFileBytes, (folder, _, _) => () =>
            new LocalGamesService(folder).ReportScore(5, "leaderboard_definitions")),
        ["kept remote configuration"] = (LocalRemoteConfig.ActiveFileName, LocalRemoteConfig.DefaultMaxBytes, (folder, _, _) => () =>
            new LocalRemoteConfig("remote-config.json", folder, null, TimeSpan.FromSeconds(5)).GetString("adsOn")),
        ["remote configuration source"] = ("remote-source.json", LocalRemoteConfig.DefaultMaxBytes, (folder, path, lines) => () =>
        {
            using var done = new ManualResetEventSlim();
            new LocalRemoteConfig(path, folder, null, TimeSpan.FromSeconds(5)).FetchAndActivate(r =>
            {
                // The result comes through a callback, so the line is built here; it includes the
                // path because the test keeps only lines that name the file.
                lock (lines) lines.Add($"{r.Status}: {path}: {r.Message}");
                done.Set();
            });
            // No timeout here: if the callback never comes, the test's own 20 second join reports
            // it.
            done.Wait();
        }
        ),
        ["consent"] = (DesktopConsentSdk.FileName, DesktopConsentSdk.MaxFileBytes, (folder, _, _) => () =>
            _ = new DesktopConsentSdk(folder, () => "DE", new MainThreadQueue(), null).Answer),
        ["window"] = ("window.json", WindowPlacement.MaxFileBytes, (_, path, _) => () => WindowPlacement.Load(path)),
        ["settings"] = ("settings.json", AppSettings.MaxFileBytes, (folder, _, _) => () => AppSettings.Load(AppHost.ResourcesFolder, folder)),
        ["freeze marker"] = (DesktopFreezeWatcher.MarkerFileName, DesktopFreezeWatcher.MaxMarkerBytes, (folder, path, lines) => () =>
        {
            var queue = new MainThreadQueue();
            using var watcher = new DesktopFreezeWatcher(folder, queue, (method, text) => { lock (lines) lines.Add($"{method}: {path}: {text}"); });
            watcher.CallStatic("create");
            // Runs here what the watcher left on the queue, which nothing else in this read pumps.
            queue.Drain();
        }
        ),
        ["shared preferences"] = (LocalSharedPreferences.FileName, LocalSharedPreferences.MaxFileBytes, (folder, _, _) => () =>
            new LocalSharedPreferences(folder).SaveString("IABTCF_gdprApplies", "1")),
    };

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            // The two device paths double as link targets in the default branch of the test's
            // switch. Nine readers with five kinds give 45 cases.
            foreach (var kind in new[] { "/dev/zero", "/dev/urandom", "pipe", "folder", "over the bound" })
                cases.Add(reader, kind);
        }

        return cases;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [MemberData(nameof(Cases))]
    public void ADataFileThatIsNotASmallRegularFile_IsRefusedWithOneLine_AndNothingBlocks(string reader, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var (file, bound, read) = Readers[reader];
        var path = Path.Combine(_folder, file);
        // Stays null for the other kinds, which tells the code after the join that there is no
        // pipe to release.
        string? pipe = null;
        switch (kind)
        {
            case "pipe":
                pipe = Path.Combine(_folder, "a-pipe");
                // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no
                // octal literals. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(pipe, 0x1B6));
                File.CreateSymbolicLink(path, pipe);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "over the bound":
                // One byte over the bound is the smallest size that must be refused; 1L makes the
                // sum a long, so it can't overflow an int.
                using (var f = File.Create(path)) f.SetLength(bound + 1L); // sparse: costs no disk
                break;
            default:
                File.CreateSymbolicLink(path, kind);
                break;
        }

        var lines = new List<string>();
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            void Listen(LogEntry e) { lock (lines) lines.Add(e.Text); }
            Log.AddThreadListener(Listen);
            try { read(_folder, path, lines)(); }
            catch (Exception e) { thrown = e; }
            finally { Log.RemoveThreadListener(Listen); }
        })
        { IsBackground = true };
        thread.Start();
        bool finished = thread.Join(TimeSpan.FromSeconds(20));
        if (!finished && pipe != null)
        {
            // let the reader's open return, so that the thread ends
            using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write);
        }
        Assert.True(finished, $"the {reader} reader did not come back from a {kind} in its place");
        Assert.Null(thrown);

        string reason = kind switch
        {
            "pipe" => "pipe",
            "folder" => "folder",
            "over the bound" => "larger than " + StoredFile.Size(bound),
            _ => "device",
        };
        List<string> about;
        // Lines that don't name this file are dropped; for this file both silence and a second
        // line fail.
        lock (lines) about = lines.Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(about);
        Assert.Contains(reason, line);
    }
}
