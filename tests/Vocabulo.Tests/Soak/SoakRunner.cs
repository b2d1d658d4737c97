using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Engine.Testing;
using static Vocabulo.MG_GameManager;

namespace Vocabulo.Tests.Soak;

/// <summary>What a soak run did.</summary>
public sealed record SoakReport(int Seed, int Puzzles, long Steps, long Frames, int Restarts, int LessonsBooked, int LessonsLeft,
    IReadOnlyDictionary<SceneState, int> PuzzlesByGame, long LongestStepsWithoutAPuzzle, int LevelsCompleted, int EmptyLessons, TimeSpan Elapsed,
    SoakAdsFigures Ads, int ReviewLessons = 0, int ReviewPuzzles = 0)
{
    public double PuzzlesPerSecond => Puzzles / Math.Max(1e-9, Elapsed.TotalSeconds);

    public override string ToString() =>
        $"seed {Seed}: {Puzzles} puzzles ({string.Join(", ", PuzzlesByGame.OrderBy(p => p.Key).Select(p => $"{p.Key} {p.Value}"))}), " +
        $"{Steps} steps, {Frames} frames, {LessonsBooked} lessons booked, {LessonsLeft} left, {Restarts} restarts, " +
        $"at most {LongestStepsWithoutAPuzzle} steps between two puzzles, {LevelsCompleted} lessons completing a level, {EmptyLessons} empty lessons, " +
        $"{ReviewLessons} review lessons of {ReviewPuzzles} puzzles, " +
        $"{Elapsed.TotalSeconds:0.0} s, {PuzzlesPerSecond:0.0} puzzles/s; {Ads}";
}

/// <summary>An invariant that did not hold; the message names the seed and the step to replay.</summary>
public sealed class SoakFailure(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Plays the whole game headless as a restless player: random taps on whatever takes them, the boards' own moves,
/// Escape, the focus lost and regained, random waits, restarts on the same data folder, the ads of a test ad network
/// as they come. After every frame and every step it checks what must always hold. The same seed plays the same run.
/// </summary>
public sealed partial class SoakRunner : IDisposable
{
    private static readonly SceneState[] Games = Vocabulo.Games.All.Select(g => g.SceneState).ToArray();

    /// <summary>Used-word flag prefix and progress keys (lesson Easy/Medium/Hard, then words) of each game.</summary>
    private static readonly Dictionary<SceneState, (string Flags, IReadOnlyList<string> Keys)> Progress =
        Vocabulo.Games.All.ToDictionary(g => g.SceneState, g => (g.UsedWordPrefix, g.ProgressKeys));

    /// <summary>A fresh instance of every board of the test assembly.</summary>
    public static List<ISoakBoard> FindBoards() => typeof(ISoakBoard).Assembly.GetTypes()
        .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(ISoakBoard).IsAssignableFrom(t))
        .OrderBy(t => t.FullName, StringComparer.Ordinal)
        .Select(t => (ISoakBoard)Activator.CreateInstance(t)!)
        .ToList();

    private readonly List<ISoakBoard> _boards = FindBoards();

    private readonly int _seed;
    /// <summary>
    /// Shared by all the player's choices: one draw more or less anywhere changes every later move
    /// of a seed.
    /// </summary>
    private readonly Random _rng;
    private readonly string _folder;
    private HeadlessHost _host;
    /// <summary>
    /// The latest moves, at most 25, printed with a failure.
    /// </summary>
    private readonly Queue<string> _recent = new();

    private long _step, _frames;
    /// <summary>Steps since a puzzle was last decided, and the most seen.</summary>
    private long _lastPuzzleStep, _longestGap;
    /// <summary>A player who decides no puzzle in this many steps is stuck somewhere.</summary>
    public const int StuckAfterSteps = 3000;
    private int _puzzles, _restarts, _booked, _left, _levelsCompleted, _emptyLessons;
    /// <summary>Reviews in the history at the last decided puzzle.</summary>
    private int _reviews;
    /// <summary>The review history's clock: a day goes by every <see cref="StepsADay"/> steps.</summary>
    private readonly DateTimeOffset _reviewStart = DateTimeOffset.Now;
    public const int StepsADay = 1000;
    private int _reviewLessons, _reviewPuzzles, _reviewFlags = -1;
    private bool _emptyShown;
    private readonly Dictionary<SceneState, int> _byGame = Games.ToDictionary(g => g, _ => 0);

    // what the invariants remember
    private GameManagerBase? _manager;
    private int _managerDecided, _managerBooked, _managerSetUp, _managerTimerStarts;
    /// <summary>Game time the current puzzle's timer has run, and whether its result was checked.</summary>
    private float _timerRan;
    private bool _resultChecked;
    /// <summary>
    /// Lessons the player walked out of under the current manager, by its LessonsStarted number;
    /// booking one of them later is a failure.
    /// </summary>
    private readonly HashSet<int> _leftLessons = new();
    private int _logSeen;
    /// <summary>
    /// Starts at -1 so that the first check after a boot reads the store even if nothing has been
    /// saved yet.
    /// </summary>
    private int _saveCount = -1;
    /// <summary>
    /// Highest lesson number seen for each progress key. It is kept over restarts, so progress lost
    /// by a restart shows up as a number going down.
    /// </summary>
    private readonly Dictionary<string, int> _lessonHigh = new();
    /// <summary>
    /// Word totals by game and level, known only once that game's scene has been open.
    /// </summary>
    private readonly Dictionary<(SceneState, GameDifficulty), int> _totals = new();

    private readonly string? _resources;

    private SoakRunner(int seed, string? resources)
    {
        _resources = resources;
        _seed = seed;
        _rng = new Random(seed);
        // The folder and its preferences must be in place before Boot, which starts the game on
        // them.
        _folder = AppHost.NewDataFolder();
        // half the runs start past the ads' no-ads phase (counted play time kept from before)
        if (_rng.Next(2) == 0) AppHost.WritePreferences(_folder, new Dictionary<string, int> { [AdsManager.PLAYED_TIME_PPKEY] = 1000 });
        // A static event, so Dispose has to unsubscribe; otherwise a finished runner would go on
        // counting the rewards of later runs.
        AdsManager.OnRewardEarned += RewardEarned;
        _host = Boot();
    }

    /// <summary>Plays until <paramref name="puzzles"/> puzzles are decided; throws <see cref="SoakFailure"/> at the first broken invariant.</summary>
    /// <param name="until">Ends the run sooner, once the run so far has shown what it looks for.</param>
    public static SoakReport Run(int seed, int puzzles, long? stopAtStep = null, string? resources = null, Func<SoakReport, bool>? until = null)
    {
        using var soak = new SoakRunner(seed, resources);
        return soak.Play(puzzles, stopAtStep, until);
    }

    public void Dispose()
    {
        AdsManager.OnRewardEarned -= RewardEarned;
        _host.Dispose();
        EndAds();
        // Deleted last, once the host that was started on this folder is disposed.
        AppHost.DeleteFolder(_folder);
    }

    private HeadlessHost Boot()
    {
        var ads = NewAdsPlatform(_seed * 31 + _restarts);
        // the review history's days go by with the steps, so that missed items come due and the Review card is played
        var host = AppHost.Start(seed: _seed * 31 + _restarts, dataFolder: _folder, dev: true, resourcesFolder: _resources, country: _country, ads: ads,
            services: new Vocabulo.Services.ServiceOverrides { ReviewClock = () => _reviewStart.AddDays(_step / StepsADay) });
        // every frame is checked, whoever runs it (the boards step the host too)
        var probe = new SceneObject("SoakProbe");
        probe.KeepAcrossScenes();
        probe.AddComponent<SoakProbe>().EachFrame = CheckFrame;
        _manager = null;
        _logSeen = 0;
        _saveCount = -1;
        return host;
    }

    private SoakReport Report(Stopwatch clock) =>
        new(_seed, _puzzles, _step, _frames, _restarts, _booked, _left, new Dictionary<SceneState, int>(_byGame), _longestGap, _levelsCompleted, _emptyLessons, clock.Elapsed, AdsFigures(),
            _reviewLessons, _reviewPuzzles);

    private SoakReport Play(int puzzles, long? stopAtStep, Func<SoakReport, bool>? until)
    {
        var clock = Stopwatch.StartNew();
        CheckStep();
        while (_puzzles < puzzles && (stopAtStep == null || _step < stopAtStep))
        {
            _step++;
            try
            {
                int before = _puzzles;
                Act();
                CheckStep();
                if (_puzzles > before) _lastPuzzleStep = _step;
                _longestGap = Math.Max(_longestGap, _step - _lastPuzzleStep);
                if (_step - _lastPuzzleStep > StuckAfterSteps) Fail($"no puzzle was decided in {StuckAfterSteps} steps: the player is stuck");
                if (until != null && _puzzles > before && until(Report(clock))) break;
            }
            catch (SoakFailure) { throw; }
            catch (Exception e)
            {
                Fail($"{e.GetType().Name}: {e.Message}", e);
            }
        }
        if (Vocabulo.Services.AppServices.Current.Reviews.Check() is { Count: > 0 } cards) Fail("review card " + cards[0]);
        return Report(clock);
    }

    private void Note(string what)
    {
        _recent.Enqueue($"{_step}: {what} [{_host.ActiveScene}]");
        if (_recent.Count > 25) _recent.Dequeue();
    }

    private void Fail(string what, Exception? inner = null) =>
        throw new SoakFailure($"Soak seed {_seed} failed at step {_step} (replay: SoakRunner.Run({_seed}, puzzles, stopAtStep: {_step})): {what}\n" +
            "Last steps:\n  " + string.Join("\n  ", _recent), inner);

    // ---- the player

    private void Act()
    {
        MaybeTrouble();
        if (TestAdOverlay.FullScreenAdUp) { ActUnderAd(); return; }
        var m = GameManagerBase.Current;
        bool onPuzzle = m != null && m.PuzzleRunning && m.Game is { ActiveSelf: true };
        int roll = _rng.Next(1000);
        if (roll < 3) { Restart(); return; }
        if (roll < 33) { Note("Escape"); _host.Backend.PendingKeys.Add(Key.Escape); Frames(1); Wait(); return; }
        if (roll < 63) { FocusAway(); return; }
        if (roll < 78) { Note("E"); _host.Backend.PendingKeys.Add(Key.E); Frames(1); Wait(); return; }
        if (roll < 95) { TypeLetter(); Wait(); return; }
        if (roll < 112) { DragSomewhere(); Wait(); return; }
        if (roll < 200) { Note("long wait"); Wait(longWait: true); return; }
        if (onPuzzle && roll < 600)
        {
            var boards = _boards.Where(b => b.Game == CurrentGame()).ToList();
            if (boards.Count > 0)
            {
                var board = boards[_rng.Next(boards.Count)];
                Note("board " + board.GetType().Name);
                if (board.Act(_host, _rng)) { Wait(); return; }
            }
        }
        Tap();
        Wait();
    }

    /// <summary>
    /// Null in the main menu and in any other scene that belongs to none of the games.
    /// </summary>
    private SceneState? CurrentGame()
    {
        foreach (var g in Games) if (_host.ActiveScene == SceneName(g)) return g;
        return null;
    }

    /// <summary>The buttons a finger could press now: shown, on, and on top where the finger lands.</summary>
    private List<Button> Tappable()
    {
        var all = new List<Button>();
        // the scene's canvas, and the layers over it: the ads and the consent form
        _host.Find("Canvas")?.GetComponentsInChildren(all);
        _host.Find(TestAdOverlay.ObjectName)?.GetComponentsInChildren(all);
        _host.Find(ConsentFormDialog.ObjectName)?.GetComponentsInChildren(all);
        var result = new List<Button>();
        foreach (var b in all)
        {
            if (!b.IsActiveAndEnabled || !b.interactable || Hidden(b.gameObject)) continue;
            // The press will land on the button's centre, so a button covered there is left out. A
            // hit on something inside the button, such as its label, counts as the button.
            var hit = _host.Runtime.Events.Raycast(b.gameObject.RectTransform.WorldCenter);
            if (hit != null && Related(hit, b.gameObject)) result.Add(b);
        }
        return result;
    }

    /// <summary>
    /// A CanvasGroup fades everything below it, so the object's ancestors are searched as well as
    /// the object.
    /// </summary>
    private static bool Hidden(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { alpha: <= 0.01f }) return true;
        return false;
    }

    /// <summary>
    /// True when the hit object is the target itself or lies anywhere beneath it.
    /// </summary>
    private static bool Related(SceneObject hit, SceneObject target)
    {
        for (var o = hit; o != null; o = o.Parent) if (o == target) return true;
        return false;
    }

    /// <summary>How likely a restless player presses a button: leaving and the back button less often than playing.</summary>
    private static int Weight(Button b) => b.gameObject.Name switch
    {
        "BackButton" => b.gameObject.Parent?.Name == "Menu" ? 12 : 1,
        "LeaveButton" => 3,
        "MainMenuButton" or "LevelsButton" => 3,
        "SettingsButton" or "MoreGames" or "LookUpButton" => 1,
        "Strip" => 1, // the banner
        "RewardedClueButton" => 4,
        _ => 10,
    };

    private void Tap()
    {
        var buttons = Tappable();
        if (buttons.Count == 0) { Note("nothing to tap"); Frames(1 + _rng.Next(10)); return; }
        // Weighted pick: with weights 10, 3 and 1 the total is 14, and a pick of 11 goes to 1,
        // then to -2, which chooses the second button. Each weight is at least 1, so the total is
        // above zero here.
        int total = buttons.Sum(Weight), pick = _rng.Next(total);
        var chosen = buttons[^1];
        foreach (var b in buttons)
        {
            pick -= Weight(b);
            if (pick < 0) { chosen = b; break; }
        }
        var m = GameManagerBase.Current;
        bool leaving = chosen.gameObject.Name == "LeaveButton" && m != null;
        // Read before the press, because the frames that follow may already change the manager or
        // its lesson count.
        int lesson = m?.LessonsStarted ?? 0;
        Note("tap " + chosen.gameObject.Path);
        if (chosen.gameObject.Name == "Strip") _bannerTaps++;
        _host.Backend.Pointer = chosen.gameObject.RectTransform.WorldCenter;
        _host.Backend.PointerDown = true;
        // One press in four is held for up to 19 extra frames, the others for a single frame.
        Frames(1 + (_rng.Next(4) == 0 ? _rng.Next(20) : 0));
        _host.Backend.PointerDown = false;
        Frames(1);
        // The lesson counts as left only if the same manager is still there and its leave dialog
        // has closed. That manager could still book it by mistake, which CheckFrame watches for.
        if (leaving && GameManagerBase.Current == m && !m!.LeaveLesson!.ActiveSelf)
        {
            _leftLessons.Add(lesson);
            _left++;
        }
    }

    /// <summary>A letter key other than the developer's E.</summary>
    private void TypeLetter()
    {
        var key = Key.A + _rng.Next(26);
        // E becomes F, so F comes up twice as often as any other letter.
        if (key == Key.E) key = Key.F;
        Note("key " + key);
        _host.Backend.PendingKeys.Add(key);
        Frames(1);
    }

    /// <summary>A finger dragged from one random point of the canvas to another.</summary>
    private void DragSomewhere()
    {
        Vector2 Point() => new(_rng.Next((int)RectTransform.CanvasWidth), _rng.Next((int)RectTransform.CanvasHeight));
        var (from, to) = (Point(), Point());
        // 2 to 13 moves of one frame each; the last one lands exactly on the end point, before the
        // release.
        int steps = 2 + _rng.Next(12);
        Note($"drag {from} to {to}");
        _host.Backend.Pointer = from;
        _host.Backend.PointerDown = true;
        Frames(1);
        for (int i = 1; i <= steps; i++)
        {
            _host.Backend.Pointer = Vector2.Lerp(from, to, i / (float)steps);
            Frames(1);
        }
        _host.Backend.PointerDown = false;
        Frames(1);
    }

    private void FocusAway()
    {
        Note("focus lost");
        _host.Backend.PendingFocusLost = true;
        Frames(1);
        // One time in three the window stays away for a long wait. The focus comes back within the
        // same step, so the next move finds the window active.
        Wait(longWait: _rng.Next(3) == 0);
        Note("focus back");
        _host.Backend.PendingFocusGained = true;
        Frames(1);
    }

    /// <summary>A random pause: mostly a few frames, sometimes seconds (a puzzle may run out of time).</summary>
    private void Wait(bool longWait = false)
    {
        if (longWait)
        {
            // seconds away from the board, in coarser frames: the clock and the animations do not mind
            Frames(10 + _rng.Next(20 * 8), frameTime: 3 * HeadlessHost.FrameTime);
            return;
        }
        // Three times in four 0 to 11 frames, else 0 to 89. With 0 the next move follows at once,
        // possibly in the middle of an animation.
        Frames(_rng.Next(4) == 0 ? _rng.Next(90) : _rng.Next(12));
    }

    private void Restart()
    {
        Note("restart");
        _host.Dispose();
        // Raised before Boot, which derives the seeds of the new start from it.
        _restarts++;
        EndAds();
        _leftLessons.Clear();
        _host = Boot();
    }

    // ---- the checks

    private void Frames(int n, float frameTime = HeadlessHost.FrameTime)
    {
        for (int i = 0; i < n; i++)
        {
            // An ordinary frame goes through the host's own Step; only another length is passed
            // straight to the runtime.
            if (frameTime == HeadlessHost.FrameTime) _host.Step();
            else _host.Runtime.Frame(frameTime);
        }
    }

    private static bool Active(SceneObject? o) => o != null && o.ActiveSelf;

    private void CheckFrame()
    {
        _frames++;
        CheckSavedFile();
        CheckAdsFrame();
        var m = GameManagerBase.Current;
        if (m == null) return;
        if (m != _manager)
        {
            _manager = m;
            _managerDecided = m.PuzzlesDecided;
            _managerBooked = m.LessonsBooked;
            _managerSetUp = -1;
            _managerTimerStarts = m.TimerStarts;
            _leftLessons.Clear();
            // a review lesson's scene: it books no used-word flag (counted at its first frame, checked at every save)
            _reviewFlags = m.InReview ? UsedWordFlags() : -1;
            if (m.InReview && Vocabulo.Learning.ReviewLesson.Current is { Position: 0 }) _reviewLessons++;
        }
        if (m.PuzzlesSetUp != _managerSetUp)
        {
            _managerSetUp = m.PuzzlesSetUp;
            _timerRan = 0;
            _resultChecked = false;
        }
        if (m.TimerStarts != _managerTimerStarts)
        {
            // a puzzle's time that starts afresh (Word search gives back its cascade's time)
            _managerTimerStarts = m.TimerStarts;
            _timerRan = 0;
        }
        if (m.timerOn && !TestAdOverlay.FullScreenAdUp) _timerRan += Time.DeltaTime;
        if (!_resultChecked && m.ResultsThisPuzzle > 0 && Active(m.GameVictory) && m._gsv?.secondsSpent is { } secondsLabel)
        {
            // the time on the result is the time the puzzle's timer ran, with its penalties
            _resultChecked = true;
            var shown = float.Parse(secondsLabel.text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            if (MathF.Abs(shown - MathF.Min(_timerRan + m.timeTakenOff, m.totalTime)) > 0.15f)
                Fail($"the puzzle result says {secondsLabel.text}, but its timer ran {_timerRan:0.00} s with {m.timeTakenOff:0} s of penalties");
        }
        if (Active(m.LessonVictory) && m._lsv?.percentage is { } percentage)
        {
            var parts = percentage.text.Split(" / ");
            if (parts.Length == 2 && int.TryParse(parts[0], out int done) && int.TryParse(parts[1], out int total) && done > total)
                Fail($"the lesson result counts past the total: {percentage.text}");
        }
        if (m.PuzzlesDecided > _managerDecided)
        {
            int n = m.PuzzlesDecided - _managerDecided;
            _puzzles += n;
            if (m.InReview) _reviewPuzzles += n;
            _byGame[CurrentGame() ?? SceneState.WS] += n;
            _managerDecided = m.PuzzlesDecided;
            // once the games record reviews, every decided puzzle is in the history when it is decided
            int reviews = Vocabulo.Services.AppServices.Current.Reviews.ReviewCount();
            if (reviews > 0 && reviews - _reviews < n) Fail($"{n} {CurrentGame()} puzzle(s) decided, but the review history grew by {reviews - _reviews}");
            _reviews = reviews;
        }
        if (m.DecisionsThisPuzzle > 1) Fail($"a puzzle was decided {m.DecisionsThisPuzzle} times");
        if (m.ResultsThisPuzzle > 1) Fail($"a puzzle got {m.ResultsThisPuzzle} result screens");
        if (m.timerOn && _host.Runtime.Paused) Fail("the puzzle time runs while the window is away");
        if (m.timerOn)
        {
            string? behind = Active(m.LeaveLesson) ? "the leave dialog" : Active(m.PauseCard) ? "the pause card" : Active(m.GameVictory) ? "the puzzle result"
                : Active(m.LessonVictory) ? "the lesson result" : Active(m.LessonDefeat) ? "the failed-lesson screen"
                : Active(m.EmptyLesson) ? "the empty-lesson notice" : null;
            if (behind != null) Fail($"the puzzle timer runs behind {behind}");
        }
        if (m.OnHold && m.gameCover is { alpha: > 0 }) Fail("the puzzle shows while its time is held");
        bool empty = Active(m.EmptyLesson);
        if (empty && !_emptyShown) _emptyLessons++;
        _emptyShown = empty;
        if (m.LessonsBooked > _managerBooked)
        {
            _managerBooked = m.LessonsBooked;
            _booked++;
            if (m.InReview) Fail("a review lesson booked a lesson");
            if (m._lsv?.levelComplete is { gameObject.ActiveSelf: true }) _levelsCompleted++;
            if (Active(m.LeaveLesson)) Fail("a lesson was booked while the leave dialog was open");
            if (_leftLessons.Contains(m.LessonsStarted)) Fail($"lesson {m.LessonsStarted} of this scene was booked after the player left it");
        }
    }

    private void CheckStep()
    {
        CheckLog();
        CheckSavedFile();
        LearnTotals();
        CheckLevelPicker();
        var game = CurrentGame();
        if (game != null && _host.Find("Canvas/Game") is { ActiveSelf: true })
        {
            foreach (var b in _boards)
            {
                if (b.Game == game)
                {
                    try { b.CheckInvariants(_host); }
                    catch (Exception e) when (e is not SoakFailure) { Fail($"{b.GetType().Name}: {e.Message}", e); }
                }
            }
        }
    }

    private void CheckLog()
    {
        var entries = _host.LogEntries;
        // _logSeen keeps the place between steps, so each entry is read once per host.
        for (; _logSeen < entries.Count; _logSeen++)
        {
            var e = entries[_logSeen];
            // The text is searched too, because an exception or a stack trace logged at a milder
            // level must also fail the run.
            if (e.Level == LogLevel.Error || e.Text.Contains("Exception", StringComparison.Ordinal) || e.Text.Contains("   at ", StringComparison.Ordinal))
                Fail($"the log says: {e.Level}: {e.Text}");
        }
    }

    /// <summary>After a save: the file parses, and the saved progress holds together.</summary>
    private void CheckSavedFile()
    {
        var prefs = _host.Preferences;
        if (prefs.SaveCount == _saveCount) return;
        _saveCount = prefs.SaveCount;
        CheckProgress();
        if (_reviewFlags >= 0 && GameManagerBase.Current is { InReview: true } && UsedWordFlags() != _reviewFlags)
            Fail($"a review lesson booked used-word flags: {_reviewFlags} before, {UsedWordFlags()} now");
        if (!File.Exists(prefs.FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs.FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) Fail("preferences.json is not a JSON object");
        }
        catch (JsonException e) { Fail("preferences.json does not parse: " + e.Message); }
    }

    /// <summary>The level picker shows what is stored: each level's lesson number and its count over its total.</summary>
    private void CheckLevelPicker()
    {
        // While the fade is active the picker may not be up to date, so it is checked only once
        // the fade is gone.
        if (GameManagerBase.Current is not { } m || CurrentGame() is not { } game || !Active(m.Menu) || Active(m.FadeInOut)) return;
        var keys = Progress[game].Keys;
        var all = _host.Preferences.All;
        for (int i = 0; i < 3 && i < m.levelButtons.Count; i++)
        {
            var d = GameDifficultyNames.All[i];
            // Keys 0 to 2 hold lesson numbers and 3 to 5 word counts, in the order of the levels:
            // for US, level 1 reads US_MediumProgress and USSubject_MediumProgress. A key not
            // stored yet means lesson 1 and 0 words.
            int lesson = all.GetValueOrDefault(keys[i], 1), words = all.GetValueOrDefault(keys[3 + i], 0);
            if (m.LessonNumber(d) != lesson || m.WordsDone(d) != words)
                Fail($"{game} {d.DisplayName()}: the manager holds lesson {m.LessonNumber(d)} and {m.WordsDone(d)} words, the store {lesson} and {words}");
            var b = m.levelButtons[i];
            string shownLesson = b.lessonNumberText?.text ?? "", shownTotal = b.totalProgressText?.text ?? "";
            if (shownLesson != lesson.ToString(System.Globalization.CultureInfo.InvariantCulture) || shownTotal != $"{words} / {m.Total(d)}")
                Fail($"{game} {d.DisplayName()}: the level picker shows lesson {shownLesson} and {shownTotal}, the store lesson {lesson} and {words} / {m.Total(d)}");
        }
    }

    private void LearnTotals()
    {
        var m = GameManagerBase.Current;
        var game = CurrentGame();
        if (m != null && game != null && !_totals.ContainsKey((game.Value, GameDifficulty.Hard)))
        {
            foreach (var d in GameDifficultyNames.All)
                _totals.TryAdd((game.Value, d), m.Total(d));
        }
    }

    private int UsedWordFlags() => _host.Preferences.All.Count(p => p.Value != 0 && p.Key.Contains("_UsedWord", StringComparison.Ordinal));

    private void CheckProgress()
    {
        var all = _host.Preferences.All;
        foreach (var (g, (flagPrefix, keys)) in Progress)
        {
            for (int i = 0; i < 3; i++)
            {
                var d = GameDifficultyNames.All[i];
                int lesson = all.GetValueOrDefault(keys[i], 1);
                // Lesson numbers may stay or rise, never fall, over the whole run and its
                // restarts.
                if (_lessonHigh.TryGetValue(keys[i], out int high) && lesson < high) Fail($"{keys[i]} went down from {high} to {lesson}");
                // On the first look there is no entry and high is 0, so the stored lesson number
                // becomes the mark.
                _lessonHigh[keys[i]] = Math.Max(lesson, high);

                int words = all.GetValueOrDefault(keys[3 + i], 0);
                string prefix = flagPrefix + d.KeySuffix();
                // A flag key is the prefix followed by digits only, with a value other than 0. For
                // a prefix P_Easy, P_Easy12 counts, while P_Easy alone and P_EasyOld do not.
                int flags = all.Count(p => p.Value != 0 && p.Key.Length > prefix.Length && p.Key.StartsWith(prefix, StringComparison.Ordinal)
                    && p.Key.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0);
                // The counter stops at the level's total: 12 flags with a total of 10 must give 10
                // words. While the total is unknown, the counter has to equal the flags.
                int expected = _totals.TryGetValue((g, d), out int total) ? Math.Min(flags, total) : flags;
                bool holds = words == expected;
                if (!holds) Fail($"{g} {d.DisplayName()}: words counter {words}, but {flags} used-word flags (total {(_totals.ContainsKey((g, d)) ? total : "unknown")})");
            }
        }
    }
}

/// <summary>Calls the soak's frame check at the end of every frame's updates.</summary>
public sealed class SoakProbe : Component
{
    /// <summary>
    /// Boot sets this after adding the component; until then a frame runs no check.
    /// </summary>
    public Action? EachFrame;

    /// <summary>
    /// LateUpdate comes after the ordinary updates, so the check sees the state the frame ends
    /// with.
    /// </summary>
    protected override void LateUpdate() => EachFrame?.Invoke();
}
