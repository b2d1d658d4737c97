using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;
using Vocabulo.Presentation;

namespace Vocabulo;

public static class Program
{
    public static int Main(string[] args)
    {
        var (line, error) = CommandLine.Parse(args);
        if (line == null)
        {
            Console.Error.WriteLine("vocabulo: " + error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (line.Help) { Console.Out.WriteLine(CommandLine.Usage); return 0; }
        if (line.Version) { Console.Out.WriteLine("Vocabulo " + VocabuloGame.Version); return 0; }
        if (line.CheckContent) return CheckContent();

        SoundLibrary.Preload();
        try
        {
            var options = new GameOptions
            {
                DataFolder = line.DataDir ?? VocabuloGame.DefaultDataFolder(),
                Country = line.Country,
                Dev = line.Dev,
                FirstScene = line.Scene,
                WriteLogFile = true,
            };
            var game = VocabuloGame.Create(options);
            game.Device.UrlOpener = DeviceInfo.OpenWithDesktop;
            if (line.Scene != null && !game.Scenes.ContainsKey(line.Scene))
            {
                Console.Error.WriteLine($"vocabulo: unknown scene \"{line.Scene}\"; scenes: {string.Join(", ", game.Scenes.Keys)}");
                return 2;
            }
            DesktopHost.Run(backend => { backend.Describe(game.Device); return game; }, new DesktopOptions
            {
                Width = line.Width,
                Height = line.Height,
                Audio = !line.NoAudio,
                QuitAfterFrames = line.Frames,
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
            Console.Error.WriteLine("vocabulo: " + e.Message);
            return 1;
        }
    }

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
