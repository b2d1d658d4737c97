/*
 * Reads the command line, picks the output folder and window size, and runs either one separate
 * tour or all of them in turn. The main tour is TourDriver, whose Tour coroutine walks the menu
 * and the games while Update samples the work of each frame. The two share _phase: Tour sets it
 * around a stretch worth measuring, and Update files the samples under it until Report writes the
 * table. TourWindow holds the size for every run, so it must be set before the first window opens.
 */
using System.Collections;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Engine.Raylib;

// Walks every screen in the real window and writes the PNGs shown by the README.
// Usage: dotnet run --project tools/ScreenshotTour -- [output folder, default docs]
// --ads-only: only the ads run; --services-only: only the services; --review-only: only the review lesson;
// --learning-only: only the lesson summaries and the progress page
// --size WxH: a window of exactly that size; the shots go to docs/sizes/WxH unless a folder is given, without the frame reports
int sizeAt = Array.IndexOf(args, "--size");
if (sizeAt >= 0)
{
    // A missing value becomes an empty array and fails the length check below, as "800" does;
    // "800x600" gives 800 and 600.
    var parts = sizeAt + 1 < args.Length ? args[sizeAt + 1].Split('x') : [];
    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 200 || h < 200)
    {
        Console.Error.WriteLine("tour: --size needs WxH, each at least 200");
        return;
    }
    TourWindow.Width = w;
    TourWindow.Height = h;
}
// Only the first argument can be a folder. With "--size 800x600" alone, the shots go to
// docs/sizes/800x600.
var output = Path.GetFullPath(args.Length > 0 && !args[0].StartsWith("--") ? args[0]
    : TourWindow.Sized ? Path.Combine("docs", "sizes", $"{TourWindow.Width}x{TourWindow.Height}") : "docs");
Directory.CreateDirectory(output);
// Each of these switches returns before the main tour. If several are given, the first one tested
// here wins, not the first one typed.
if (args.Contains("--ads-only"))
{
    AdsTour.Run(output);
    return;
}
if (args.Contains("--learning-only"))
{
    LearningTour.Run(output);
    return;
}
if (args.Contains("--keyboard-only"))
{
    KeyboardTour.Run(output);
    return;
}
if (args.Contains("--services-only"))
{
    ServicesTour.Run(output);
    return;
}
if (args.Contains("--review-only"))
{
    ReviewTour.Run(output);
    return;
}
// The Guid gives each run a folder of its own, so no saved progress from an earlier run changes
// the screens.
var data = Path.Combine(Path.GetTempPath(), "vocabulo-tour-" + Guid.NewGuid().ToString("N"));
RaylibBackend? backend = null;
var game = VocabuloGame.Create(new GameOptions { DataFolder = data });
var tour = game.AfterBoot(() =>
{
    var driver = new SceneObject("TourDriver");
    driver.KeepAcrossScenes();
    driver.AddComponent<TourDriver>().Setup(backend!, output);
});
// Frame statistics are printed only in the default window, in line with the report, which a sized
// run also leaves out.
DesktopHost.Run(b => { backend = b; return tour; }, TourWindow.Options() with { PrintFrameStats = !TourWindow.Sized });
// These start after the main window has closed, one after the other.
ServicesTour.Run(output);
ReviewTour.Run(output);
AdsTour.Run(output);
KeyboardTour.Run(output);
LearningTour.Run(output);
Console.WriteLine("screenshots in " + output);
try { Directory.Delete(data, true); } catch (IOException) { }

sealed partial class TourDriver : TourDriverBase
{
    // frame work and allocation of each frame, by the phase of the tour it belongs to
    private string _phase = "start-up";
    /// <summary>
    /// Samples add up by phase name, so a name used again, such as "de puzzle, steady" for several
    /// puzzles, ends in one row.
    /// </summary>
    private readonly Dictionary<string, List<(double Ms, long Bytes)>> _frames = new();
    private long _allocated = GC.GetAllocatedBytesForCurrentThread();
    private string _lastPhase = "start-up";

    /// <summary>
    /// Takes one sample per frame. The allocation counter belongs to the thread, so the difference
    /// only means something while Update runs on the same thread each time.
    /// </summary>
    protected override void Update()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        // the engine reports the work of the frame before this one
        if (!_frames.TryGetValue(_lastPhase, out var list)) _frames[_lastPhase] = list = new();
        // Goes to the phase that was set when the last Update ended, because the time reported is
        // that of the previous frame.
        list.Add((Runtime.Current!.LastFrameWorkMs, now - _allocated));
        // Read a second time so that what this method allocates, such as a growing list, is not
        // charged to the next frame.
        _allocated = GC.GetAllocatedBytesForCurrentThread();
        _lastPhase = _phase;
    }

    private void Report()
    {
        var path = Path.Combine(Out, "frame-work.txt");
        using var w = new StreamWriter(path);
        w.WriteLine("phase\tframes\tmedian ms\tworst ms\tmedian bytes/frame");
        foreach (var (phase, list) in _frames)
        {
            // Start-up frames are collected but left out; "other" gets a row like the rest.
            if (phase == "start-up") continue;
            var ms = list.Select(f => f.Ms).Order().ToList();
            var bytes = list.Select(f => f.Bytes).Order().ToList();
            // Both lists are sorted upwards, so the last is the worst and the middle the median;
            // with 4 frames that is the third. A list is created only together with its first
            // sample, so none is empty here.
            w.WriteLine($"{phase}\t{list.Count}\t{ms[ms.Count / 2]:0.00}\t{ms[^1]:0.00}\t{bytes[bytes.Count / 2]}");
        }
        Console.WriteLine(File.ReadAllText(path));
    }

    protected override IEnumerator Tour()
    {
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return Wait(0.55f);
        yield return Shot("splash");
        yield return Wait(2f);
        _phase = "main menu, idle";
        yield return Wait(1f);
        yield return Shot("main-menu");
        _phase = "other";
        Click("Canvas/MainMenu/SettingsButton");
        yield return Wait(0.6f);
        yield return Shot("settings");
        Click("Canvas/Settings/Card/Close");
        yield return Wait(0.3f);
        Click("Canvas/MainMenu/Cards/GameDE");
        // Short on purpose: the shot has to fall while the fade to the game is still under way.
        yield return Wait(0.15f);
        yield return Shot("fade");
        yield return Until(() => Scenes.Active == "DE_Game");
        yield return Wait(1.2f);
        yield return Shot("de-levels");

        var de = DE_GameManager.Instance!;
        de.LoadLevel(0);
        yield return PlayLesson(de, "de", fail: [1, 4]);
        de.ReturnToMain();
        yield return Until(() => Scenes.Active == "MainMenu");
        yield return Wait(1.5f);
        // Scene index 0 leads to US_Game, as the wait below relies on.
        MG_GameManager.Instance!.LoadGameSceneFromFade(0);
        yield return Until(() => Scenes.Active == "US_Game");
        yield return Wait(1f);
        yield return Shot("us-levels");
        var us = US_GameManager.Instance!;
        us.LoadLevel(1);
        yield return PlayLesson(us, "us", fail: [1, 4]);
        // No return to the menu is needed first, as HangmanTour loads MainMenu itself when another
        // scene is active.
        yield return HangmanTour();
        yield return WordOrderTour();
        yield return WordSearchSection();
        if (!TourWindow.Sized) Report();
        Runtime.Current!.Quit();
    }

    /// <summary>
    /// Presses the first visible option that is the answer, or the first that is not. If the answer
    /// comes first and right is false, the second visible option is pressed.
    /// </summary>
    private static void Tap(MultipleChoiceManager m, bool right)
    {
        var zone = m.optionsZona!;
        for (int k = 0; k < zone.ChildCount; k++)
        {
            var b = zone.GetChild(k).GetComponent<OptionButton>()!;
            if (!zone.GetChild(k).ActiveSelf) continue;
            if ((b.st == m.answer) == right) { b.CheckWord(); return; }
        }
    }

    /// <summary>
    /// Plays a lesson to its victory card. The numbers in fail are zero-based, so [1, 4] misses the
    /// second and fifth puzzles; retried puzzles are answered right, which lets the loop end.
    /// </summary>
    private IEnumerator PlayLesson(MultipleChoiceManager m, string prefix, int[] fail)
    {
        int puzzle = 0;
        bool shotLeave = false, shotResult = false;
        while (true)
        {
            yield return Until(() => m.AcceptsTaps || m.LessonVictory!.ActiveSelf || m.LessonDefeat!.ActiveSelf);
            if (m.LessonVictory!.ActiveSelf) break;
            if (m.LessonDefeat!.ActiveSelf)
            {
                yield return Until(() => Scenes.Find("Canvas/LessonDefeat/Card/ContinueButton") is { ActiveInHierarchy: true });
                yield return Wait(0.5f);
                yield return Shot(prefix + "-failed-lesson");
                Click("Canvas/LessonDefeat/Card/ContinueButton");
                yield return Wait(0.2f);
                // Back to the wait without counting a puzzle, since nothing was tapped.
                continue;
            }
            // Retried puzzles are not timed, so the steady row holds first-pass puzzles only.
            if (!m.repesca)
            {
                // a steady puzzle: options on screen, the time running
                _phase = prefix + " puzzle, steady";
                yield return Wait(1.5f);
                _phase = "other";
            }
            if (puzzle == 0) yield return Shot(prefix + "-puzzle");
            if (puzzle == 1 && !shotLeave)
            {
                shotLeave = true;
                m.LoadLevelPicker();
                yield return Wait(0.5f);
                yield return Shot(prefix + "-leave");
                // The puzzle must be back in play before the tap below.
                m.ReturnToGame();
                yield return Wait(0.2f);
            }
            Tap(m, right: !m.repesca && Array.IndexOf(fail, puzzle) < 0 || m.repesca);
            if (puzzle == 1) { yield return Wait(0.5f); yield return Shot(prefix + "-answered"); }
            puzzle++;
            // Waiting for a result card here keeps the loop from tapping the same puzzle twice.
            yield return Until(() => m.GameVictory!.ActiveSelf || m.LessonVictory!.ActiveSelf || m.LessonDefeat!.ActiveSelf);
            if (m.GameVictory!.ActiveSelf)
            {
                _phase = prefix + " puzzle result animation";
                yield return Wait(1.6f);
                _phase = "other";
                if (!shotResult) { shotResult = true; yield return Shot(prefix + "-result"); }
                Click("Canvas/GameVictory/Card/ContinueButton");
            }
        }
        _phase = prefix + " lesson victory animation";
        yield return Wait(3.2f);
        _phase = "other";
        yield return Shot(prefix + "-lesson-victory");
    }
}

/// <summary>The window of every run of the tour: the default fitted one, or exactly the size asked for.</summary>
static class TourWindow
{
    /// <summary>
    /// Set both or neither: Sized looks at Width alone, and Options then reads Height, which throws
    /// if it is null.
    /// </summary>
    public static int? Width, Height;
    public static bool Sized => Width != null;

    public static DesktopOptions Options() => Sized
        ? new DesktopOptions { Audio = false, Width = Width!.Value, Height = Height!.Value, FitToScreen = false }
        : new DesktopOptions { Audio = false };
}
