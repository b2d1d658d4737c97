using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;

// The process' CPU a frame on one screen of the real window, held still: the main menu, a game's level picker or a
// running puzzle. Compare it with a bare window in the same runs.
// Usage: dotnet run -c Release --project tools/DrawBench -- [menu | picker GAME | puzzle GAME | ad GAME] [--seconds S] [--size WxH]
// [--shot FILE]; "ad" is a rewarded test ad over the game's puzzle.
string screen = args.Length > 0 ? args[0] : "menu";
string code = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "WS";
float seconds = 5;
string? shot = null;
int width = 540, height = 960;
for (int i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--shot") shot = args[i + 1];
    if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
    if (args[i] == "--size" && args[i + 1].Split('x') is [var w, var h]) (width, height) = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
}

var data = Path.Combine(Path.GetTempPath(), "vocabulo-drawbench-" + Guid.NewGuid().ToString("N"));
// with the desktop test ad network, as the game runs (its banner is on the screens)
var game = VocabuloGame.Create(new GameOptions { DataFolder = data, TestAdNetwork = true, AdsFailRate = 0 });
var driver = new DrawDriver { Screen = screen, Code = code, Seconds = seconds, Shot = shot };
var bench = game.AfterBoot(() =>
{
    var o = new SceneObject("DrawDriver");
    o.KeepAcrossScenes();
    o.AddComponent<DrawDriver.Walker>().Driver = driver;
});
var stats = DesktopHost.Run(b => { b.Describe(game.Device); driver.Backend = b; return bench; },
    new DesktopOptions { Audio = false, Width = width, Height = height, FitToScreen = false });
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{screen} {code}: cpu {driver.CpuMsPerFrame:0.000} ms/frame, {driver.Cores:0.000} cores over {driver.Frames} frames; main menu at {driver.MenuSeconds:0.000} s; {stats}"));
try { Directory.Delete(data, true); } catch (IOException) { }
return driver.Failed ? 1 : 0;

sealed class DrawDriver
{
    public string Screen = "menu", Code = "WS";
    public float Seconds;
    /// <summary>A PNG of the screen written at the end.</summary>
    public string? Shot;
    public RaylibBackend? Backend;
    public bool Failed;
    public double CpuMsPerFrame, Cores, MenuSeconds;
    public int Frames;

    public sealed class Walker : Component
    {
        public DrawDriver Driver = null!;
        protected override void Start() => StartRoutine(Walk());

        private static IEnumerator Until(Func<bool> c, float timeout = 20)
        {
            float end = Time.Now + timeout;
            while (!c() && Time.Now < end) yield return null;
            if (!c()) Runtime.Current!.Quit();
        }

        private IEnumerator Walk()
        {
            yield return Until(() => Scenes.Active == "MainMenu");
            Driver.Failed = Scenes.Active != "MainMenu";
            using (var self = Process.GetCurrentProcess()) Driver.MenuSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
            yield return Until(() => Scenes.Find("Canvas/MainMenu") is { ActiveInHierarchy: true });
            yield return new WaitSeconds(2.5f);
            if (Driver.Screen != "menu")
            {
                int index = Array.IndexOf(new[] { "US", "DE", "WS", "HG", "WO" }, Driver.Code);
                MG_GameManager.Instance!.LoadGameSceneFromFade(index);
                yield return Until(() => Scenes.Active == Driver.Code + "_Game");
                yield return new WaitSeconds(2f);
                if (Driver.Screen is "puzzle" or "ad")
                {
                    var m = GameManagerBase.Current!;
                    m.LoadLevel(0);
                    yield return Until(() => m.Game!.ActiveSelf && !m.Menu!.ActiveSelf);
                    yield return new WaitSeconds(2f);
                }
                if (Driver.Screen == "ad")
                {
                    // a rewarded test ad over the puzzle
                    var ads = Kestrova.AdsManager.Current!;
                    yield return Until(ads.IsRewardedAdLoaded);
                    ads.ShowRewarded();
                    yield return new WaitSeconds(1.5f);
                }
            }
            using var process = Process.GetCurrentProcess();
            process.Refresh();
            var cpu0 = process.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            int frame0 = Time.FrameCount;
            float until = Time.RealtimeSinceStartup + Driver.Seconds;
            while (Time.RealtimeSinceStartup < until) yield return null;
            process.Refresh();
            Driver.Frames = Time.FrameCount - frame0;
            double cpu = (process.TotalProcessorTime - cpu0).TotalMilliseconds;
            Driver.CpuMsPerFrame = cpu / Math.Max(1, Driver.Frames);
            Driver.Cores = cpu / wall.Elapsed.TotalMilliseconds;
            if (Driver.Shot != null)
            {
                Driver.Backend!.RequestScreenshot(Driver.Shot);
                yield return null;
                yield return null;
            }
            Runtime.Current!.Quit();
        }
    }
}
