using System.Collections;
using System.Globalization;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;

// Plays every scene switch in the real window and reports the worst frame of each: the loader to the menu,
// the menu to each game and back, and a game's screens (level picker, puzzle, result, lesson result).
// Usage: dotnet run -c Release --project tools/SwitchBench -- [--out FILE]
string? outFile = null;
for (int i = 0; i < args.Length; i++)
    if (args[i] == "--out" && i + 1 < args.Length) outFile = args[++i];

var data = Path.Combine(Path.GetTempPath(), "vocabulo-switch-" + Guid.NewGuid().ToString("N"));
var game = VocabuloGame.Create(new GameOptions { DataFolder = data });
var driver = new SwitchDriver();
var bench = game.AfterBoot(() =>
{
    var o = new SceneObject("SwitchDriver");
    o.KeepAcrossScenes();
    o.AddComponent<SwitchDriverComponent>().Driver = driver;
});
var stats = DesktopHost.Run(b => { b.Describe(game.Device); return bench; }, new DesktopOptions { Audio = false });
var report = driver.Report() + "frame timer: " + stats + Environment.NewLine;
Console.Write(report);
if (outFile != null) File.WriteAllText(outFile, report);
try { Directory.Delete(data, true); } catch (IOException) { }
return driver.Failed ? 1 : 0;

/// <summary>Frame work by the step of the walk it belongs to.</summary>
sealed class SwitchDriver
{
    public string Phase = "loader → main menu";
    public readonly List<(string Phase, List<(double Ms, double JitMs, int Jitted)> Frames)> Phases = new();
    public bool Failed;

    public void Add(string phase, double ms, double jitMs, int jitted)
    {
        if (Phases.Count == 0 || Phases[^1].Phase != phase) Phases.Add((phase, new()));
        Phases[^1].Frames.Add((ms, jitMs, jitted));
    }

    /// <summary>One line a step (its repeats together, in the order first met): frames, median, worst and the worst of its first time.</summary>
    public string Report()
    {
        var w = new StringWriter(CultureInfo.InvariantCulture);
        w.WriteLine("step\ttimes\tframes\tmedian ms\tworst ms\tof which compiling ms\tmethods compiled in the step");
        foreach (var group in Phases.GroupBy(p => p.Phase))
        {
            var all = group.SelectMany(p => p.Frames).ToList();
            var sorted = all.Select(f => f.Ms).Order().ToList();
            var worst = all.MaxBy(f => f.Ms);
            w.WriteLine($"{group.Key}\t{group.Count()}\t{all.Count}\t{sorted[sorted.Count / 2]:0.00}\t{worst.Ms:0.00}\t{worst.JitMs:0.00}\t{all.Sum(f => f.Jitted)}");
        }
        return w.ToString();
    }
}

sealed class SwitchDriverComponent : Component
{
    public SwitchDriver Driver = null!;
    private string _last = "loader → main menu";
    private bool _first = true;

    protected override void Update()
    {
        // the engine reports the work of the frame before this one; the first frame is start-up
        // methods compiled on this thread between two updates: the frame before this one
        long jitTicks = System.Runtime.JitInfo.GetCompilationTime(currentThread: true).Ticks;
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        if (!_first) Driver.Add(_last, Runtime.Current!.LastFrameWorkMs, (jitTicks - _jitTicks) / 10_000.0, (int)(jitted - _jitted));
        _jitTicks = jitTicks;
        _jitted = jitted;
        _first = false;
        if (Driver.Phase != _last) _changedAt = Time.RealtimeSinceStartup;
        _last = Driver.Phase;
        // a step that never ends (its routine stopped, or the game stuck) fails the run instead of hanging it
        if (Time.RealtimeSinceStartup - _changedAt > 60)
        {
            Console.Error.WriteLine($"bench: stuck in \"{Driver.Phase}\" (scene {Scenes.Active}, walk running: {_walk is { IsDone: false }})");
            Driver.Failed = true;
            Runtime.Current!.Quit();
        }
    }

    private float _changedAt;
    private long _jitTicks, _jitted;
    private Routine? _walk;

    protected override void Start() => _walk = StartRoutine(Walk());

    private IEnumerator Until(Func<bool> c, float timeout = 20)
    {
        float end = Time.Now + timeout;
        while (!c() && Time.Now < end) yield return null;
        if (c()) yield break;
        Console.Error.WriteLine("bench: the step \"" + Driver.Phase + "\" did not finish");
        Driver.Failed = true;
        Runtime.Current!.Quit();
        while (true) yield return null;
    }

    private static IEnumerator Wait(float s) { yield return new WaitSeconds(s); }

    private IEnumerator Step(string phase, Action act, Func<bool> done, float settle)
    {
        Driver.Phase = phase;
        act();
        yield return Until(done);
        yield return Wait(settle);
    }

    private IEnumerator Walk()
    {
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return Until(() => Scenes.Find("Canvas/MainMenu") is { ActiveInHierarchy: true });
        Driver.Phase = "splash → menu";
        yield return Wait(1.2f);
        Driver.Phase = "main menu, steady";
        yield return Wait(1.5f);
        string[] names = Games.All.Select(d => d.Code).ToArray();
        for (int g = 0; g < names.Length; g++)
        {
            string scene = Games.All[g].SceneName;
            int index = (int)Games.All[g].SceneState;
            yield return Step("menu → " + scene, () => MG_GameManager.Instance!.LoadGameSceneFromFade(index), () => Scenes.Active == scene, 1.2f);
            var m = GameManagerBase.Current!;
            Driver.Phase = names[g] + " level picker, steady";
            yield return Wait(0.5f);
            yield return Step(names[g] + " level picker → puzzle", () => m.LoadLevel(0), () => m.Game!.ActiveSelf && !m.Menu!.ActiveSelf, 1.0f);
            bool LessonOver() => m.LessonVictory!.ActiveSelf || m.LessonDefeat!.ActiveSelf;
            for (int puzzle = 0; puzzle < 12 && !LessonOver(); puzzle++)
            {
                Driver.Phase = names[g] + " puzzle, steady";
                yield return Wait(1.0f);
                yield return Step(names[g] + " puzzle → result", m.Win, () => m.GameVictory!.ActiveSelf || LessonOver(), 2.0f);
                if (LessonOver()) break;
                yield return Step(names[g] + " result → next", m.PressNextLevelButton,
                    () => (!m.GameVictory!.ActiveSelf && !m.PuzzleDecided) || LessonOver(), 0.3f);
            }
            if (LessonOver())
            {
                Driver.Phase = names[g] + " lesson result";
                yield return Wait(2.5f);
            }
            yield return Step(scene + " → menu", m.ReturnToMain, () => Scenes.Active == "MainMenu", 1.2f);
            Driver.Phase = "main menu, steady";
            yield return Wait(0.5f);
        }
        Runtime.Current!.Quit();
    }
}
