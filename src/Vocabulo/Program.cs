/*
 * Takes the executable from its arguments to an exit code: 0 for a normal end, 1 for a failed run
 * or check or a data folder in use, 2 for arguments or a folder that cannot be used. Main answers
 * the options that only print, then takes the data folder, opens the log in it and builds the
 * game. That one game goes either to the headless loop or to the desktop window. Errors caught on
 * the way pass through Fatal while the log is still open, and closing the log file is the last
 * step of the try block.
 */
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Engine.Testing;
using Vocabulo.Presentation;

namespace Vocabulo;

public static class Program
{
    /// <summary>
    /// The folder and the signal handler are declared outside the try, so they outlive its finally:
    /// the log file closes first, then the signals are disposed, then the folder that holds the
    /// log. Moving either declaration into the try would turn that order round.
    /// </summary>
    public static int Main(string[] args)
    {
        var (line, error) = CommandLine.Parse(args);
        if (line == null)
        {
            Console.Error.WriteLine("vocabulo: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // These three return before the data folder is opened, so they work while another run
        // holds it and leave no log. Help wins over version, and version over the content check. A
        // bad argument elsewhere on the line has already ended the run with 2.
        if (line.Help) { Console.Out.WriteLine(CommandLine.Usage); return 0; }
        if (line.Version) { Console.Out.WriteLine("Vocabulo " + VocabuloGame.Version); return 0; }
        if (line.CheckContent) return CheckContent();

        // The folder first: a clear line when it cannot be played on, then its lock, then the log in it.
        using var folder = DataFolder.Open(line.DataDir ?? VocabuloGame.DefaultDataFolder(), out var problem, out var message);
        if (folder == null)
        {
            Console.Error.WriteLine("vocabulo: " + message);
            // Only a folder in use gives 1, since the same command may work later; the other
            // problems count as a bad argument.
            return problem == DataFolder.Problem.InUse ? 1 : 2;
        }
        Log.DebugEnabled = line.Dev;
        Log.Verbose = line.Verbose;
        Log.OpenFile(Path.Combine(folder.Path, "player.log"));
        // The catch blocks below see only what is thrown on this thread; this handler logs what
        // escapes on others.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("Unexpected error: " + e.ExceptionObject);
        using var signals = QuitSignals.Install();

        try
        {
            SoundLibrary.Preload();
            var options = new GameOptions
            {
                DataFolder = folder.Path,
                Country = line.Country,
                Dev = line.Dev,
                // the ad log panel with --dev; not for the game playing itself, which taps what it sees
                AdsDebugger = line.Dev && !line.Headless && line.Autoplay == null,
                FirstScene = line.Scene,
                WriteLogFile = true,
                HeldFolder = folder,
                RemoteConfig = line.RemoteConfig,
                Autoplay = line.Autoplay,
                AdsLatency = line.AdsLatency,
                AdsFailRate = line.AdsFailRate,
                TestAdNetwork = true,
                SaveJournal = line.Autoplay != null,
            };
            var game = VocabuloGame.Create(options);
            // Null unless --dev was given too: CommandLine refuses the option without it.
            Kestrova.SystemControlKVQ.DevFreezeAfterSeconds = line.FreezeAfter;
            game.Device.UrlOpener = DeviceInfo.OpenWithDesktop;
            // The name can be checked only now, because the list of scenes comes from the created
            // game.
            if (line.Scene != null && !game.Scenes.ContainsKey(line.Scene))
            {
                Fatal($"unknown scene \"{line.Scene}\"; scenes: {string.Join(", ", game.Scenes.Keys)}");
                return 2;
            }
            // The plain frame count is enough here: a screenshot, the other source of a last
            // frame, is refused together with --headless.
            if (line.Headless) { RunHeadless(game, line.Frames); return 0; }
            DesktopHost.Run(backend => { backend.Describe(game.Device); return game; }, new DesktopOptions
            {
                Width = line.Width,
                Height = line.Height,
                FitToScreen = !line.SizeGiven,
                WindowStateFile = Path.Combine(folder.Path, "window.json"),
                FontCacheFolder = Path.Combine(folder.Path, "cache", "fonts"),
                Audio = !line.NoAudio,
                QuitAfterFrames = line.LastFrame,
                ScreenshotPath = line.Screenshot == null ? null : Path.GetFullPath(line.Screenshot),
                ScreenshotFrame = line.ScreenshotFrame,
                FrameStatsPath = line.FrameStats,
                PrintFrameStats = line.PrintFrameStats,
                ShowFrameTimer = line.ShowFrameTimer,
            });
            return 0;
        }
        catch (Exception e) when (e is DisplayUnavailableException or ResourceException or SettingsException or WordListException)
        {
            // These types carry a message fit for the player, so the stack trace is left out; the
            // catch below prints the whole exception.
            Fatal(e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Fatal("unexpected error: " + e);
            return 1;
        }
        finally
        {
            // last: a fatal error's line above must reach the file
            Log.CloseFile();
        }
    }

    /// <summary>A message that ends the run: on standard error, and in player.log.</summary>
    private static void Fatal(string message)
    {
        // Log.Error may echo to standard error by itself, so the echo is off for this one call and
        // then put back; otherwise the message would appear there twice.
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        Log.Error(message);
        Log.EchoToStandardError = echo;
        Console.Error.WriteLine("vocabulo: " + message);
    }

    /// <summary>Developer option: the game without a window or sound, a frame of 1/60 s as fast as it runs.</summary>
    private static void RunHeadless(GameDefinition game, int? frames)
    {
        // Frames count from 1, so a limit of 3 runs frames 1, 2 and 3; with no limit only a quit
        // request ends the loop.
        using var runtime = new Runtime(game, new HeadlessBackend());
        for (int frame = 1; !runtime.QuitRequested && (frames == null || frame <= frames); frame++)
            runtime.Frame(HeadlessHost.FrameTime);
    }

    /// <summary>
    /// Problems go to standard output, one a line, and the summary with its timing to standard
    /// error, so a script can read the list alone or just test the exit code.
    /// </summary>
    private static int CheckContent()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var problems = ContentCheck.Run(VocabuloGame.DefaultResourcesFolder);
        var took = $" ({clock.Elapsed.TotalMilliseconds:0} ms)";
        foreach (var p in problems) Console.Out.WriteLine(p);
        Console.Error.WriteLine((problems.Count == 0 ? "content check: no problem" : $"content check: {problems.Count} problem(s)") + took);
        return problems.Count == 0 ? 0 : 1;
    }
}
