using System.Collections;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>
/// The lesson flow every game shares: screens behind a fade, lessons with a retry pass, the puzzle timer
/// and stars, progress and its booking. Each game states its differences as overrides.
/// </summary>
public abstract class GameManagerBase : Component
{
    /// <summary>The manager of the loaded game scene.</summary>
    public static GameManagerBase? Current { get; private set; }

    public LanguageCode language_;
    public GameDifficulty difficulty_ = GameDifficulty.Easy;
    public GameAction action_;
    public SceneObject? FadeInOut;
    public SceneObject? Menu, Game, GameVictory, LessonVictory, LessonDefeat, LeaveLesson;
    /// <summary>The pause card: the leave dialog's pause without the offer to leave.</summary>
    public SceneObject? PauseCard;
    /// <summary>The puzzle screen's group: nothing of the puzzle is drawn while its time is held.</summary>
    public CanvasGroup? gameCover;
    /// <summary>The notice shown when a lesson has nothing to play.</summary>
    public SceneObject? EmptyLesson;
    public GameVictorySetter? _gsv;
    public LessonVictorySetter? _lsv;
    public LessonDefeatSetter? _lsd;
    public SceneObject? zonaDeCelebracion;
    public float totalTime = 30;
    public float startTime, lastTime, timeUsed;
    public bool timerOn;
    public Bar? gameTimer;
    public bool pocoTiempoSound;
    public int stars;
    public int wordsProgressEasy, lessonProgressEasy = 1, wordsProgressMedium, lessonProgressMedium = 1, wordsProgressHard, lessonProgressHard = 1;
    public List<LevelButton> levelButtons = new();

    /// <summary>Shown on the puzzle screen's top bar.</summary>
    public TextLabel? levelLabel, counterLabel;
    /// <summary>The colour of the game, for the timer bar.</summary>
    public Color accent = Theme.Definitions;

    // the lesson: entries, entries failed in the main pass, the puzzle counter and the retry flag
    protected List<int> lessonList = new();
    protected List<int> leftList = new();
    protected int puzzleCounter;
    public bool repesca;

    /// <summary>Set once the current puzzle is won or lost: it is judged once.</summary>
    protected bool puzzleDecided;
    private Routine? _endRoutine;
    /// <summary>A puzzle was set up and has not been abandoned.</summary>
    private bool _puzzleSetUp;
    /// <summary>A screen change that waits for the leave dialog to be answered.</summary>
    private Routine? _pendingChange;

    protected abstract MG_GameManager.SceneState GameCode { get; }
    /// <summary>Prefix of used-word flags, e.g. "PP_DE_UsedWord".</summary>
    protected abstract string UsedWordPrefix { get; }
    protected abstract string ScoreKey { get; }
    /// <summary>Lesson keys then words keys, Easy, Medium, Hard.</summary>
    protected abstract string[] ProgressKeys { get; }
    protected virtual string? LeaderboardSetting => null;
    protected abstract string Level5Achievement { get; }

    /// <summary>The number of entries of a difficulty.</summary>
    protected abstract int TotalFor(GameDifficulty d);
    /// <summary>Entries of a new lesson of the current difficulty.</summary>
    protected abstract List<int> DrawLesson();
    /// <summary>Books the lesson's entries as played.</summary>
    protected abstract void BookEntries(List<int> entries, GameDifficulty d);
    /// <summary>Sets up the puzzle of the current entry.</summary>
    public abstract void InitGame();
    /// <summary>The word or sentence shown on the puzzle result.</summary>
    protected abstract string ResultWord();

    protected virtual float WinDelay => 1f;
    protected virtual bool HasPressNextLevelButton => false;

    // ---- creation and start

    protected override void Awake()
    {
        Current = this;
        Device.Info.NeverSleep = true;
        language_ = LanguageCode.EN;
        OnCreated();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    protected virtual void OnCreated() { }

    protected override void Start()
    {
        OnSceneStart();
        LoadPercentages();
        ActualizePercentages();
    }

    /// <summary>Font and unused lists at the start of the scene.</summary>
    protected virtual void OnSceneStart() { }

    // ---- transitions

    public void ChangeScene(GameAction action)
    {
        // nothing goes on behind the leave dialog: the change waits for the player's answer
        if (OnHold && action is not (GameAction.OpenLevelPicker or GameAction.OpenMainMenu))
        {
            StopRoutine(_pendingChange);
            _pendingChange = StartRoutine(AfterLeaveDialog(action));
            return;
        }
        action_ = action;
        if (FadeInOut == null) { ChangeLayerFromFade(); return; }
        FadeInOut.SetActive(true);
        FadeInOut.GetComponent<Animator>()?.Play("Fade");
    }

    private IEnumerator AfterLeaveDialog(GameAction action)
    {
        yield return new WaitUntil(() => !OnHold);
        _pendingChange = null;
        ChangeScene(action);
    }

    public void ChangeLayerFromFade()
    {
        switch (action_)
        {
            case GameAction.StartLesson:
                LessonsStarted++;
                Show(game: true);
                // a level whose list has no entries has no lesson, however the game draws its puzzles
                if (TotalFor(difficulty_) == 0)
                {
                    ShowEmptyLesson();
                    break;
                }
                StartLesson();
                break;
            case GameAction.OpenGame:
                Show(game: true);
                OpenGame();
                break;
            case GameAction.OpenGameVictory:
                ResultsThisPuzzle++;
                stars = StarsFor(timeUsed);
                FillGameResult(stars);
                Show(game: true, gameVictory: true);
                break;
            case GameAction.OpenGameDefeat:
                ResultsThisPuzzle++;
                FillGameResult(0);
                Show(game: true, gameVictory: true);
                break;
            case GameAction.OpenLessonVictory:
                if (LessonEntries.Count == 0 && LessonAdds == 0)
                {
                    ShowEmptyLesson();
                    break;
                }
                ResultsThisPuzzle++;
                BookLesson();
                LessonsBooked++;
                Show(lessonVictory: true);
                break;
            case GameAction.OpenFailedLesson:
                ResultsThisPuzzle++;
                _lsd?.InitializeFinalScreen(difficulty_.DisplayName(), LessonNumber(difficulty_), 0, leftList.Count, lessonList.Count);
                Show(lessonDefeat: true, game: GameVisibleOnFailedLesson);
                break;
            case GameAction.OpenLevelPicker:
                Show(menu: true);
                break;
            case GameAction.OpenMainMenu:
                Scenes.Load("MainMenu");
                break;
        }
    }

    protected virtual bool GameVisibleOnFailedLesson => false;

    private void Show(bool menu = false, bool game = false, bool gameVictory = false, bool lessonVictory = false, bool lessonDefeat = false)
    {
        GameVictory?.SetActive(gameVictory);
        LessonVictory?.SetActive(lessonVictory);
        LessonDefeat?.SetActive(lessonDefeat);
        Menu?.SetActive(menu);
        Game?.SetActive(game);
    }

    private void FillGameResult(int starCount)
    {
        var current = repesca ? leftList : lessonList;
        float seconds = totalTime - timeUsed * totalTime;
        _gsv?.InitializeGameScreen(difficulty_.DisplayName(), LessonNumber(difficulty_), ResultWord(), seconds,
            ResultCounter, ResultTotal(current), starCount);
    }

    protected virtual int ResultCounter => puzzleCounter;
    protected virtual int ResultTotal(List<int> current) => current.Count;

    protected virtual int StarsFor(float timeLeft) => timeLeft >= 0.7f ? 3 : timeLeft >= 0.4f ? 2 : 1;

    // ---- buttons

    public void LoadLevel(int i)
    {
        MG_GameManager.Play(m => m.clickJuegoClip);
        if (i >= 0 && i <= 2) difficulty_ = (GameDifficulty)(i + 8);
        OnLevelChosen();
        ChangeScene(GameAction.StartLesson);
    }

    protected virtual void OnLevelChosen() { }

    public virtual void StartLesson()
    {
        leftList.Clear();
        puzzleCounter = 0;
        lessonList = DrawLesson();
        repesca = false;
        UpdateCounterLabel();
        if (LessonIsEmpty)
        {
            ShowEmptyLesson();
            return;
        }
        StartLessonEnd();
    }

    /// <summary>Whether the lesson just drawn has no puzzle to play.</summary>
    protected virtual bool LessonIsEmpty => lessonList.Count == 0;

    /// <summary>
    /// A lesson with nothing to play (its list has no entries): nothing is booked, and the level picker
    /// comes back with a notice that says so.
    /// </summary>
    protected void ShowEmptyLesson()
    {
        _puzzleSetUp = false;
        puzzleDecided = true;
        timerOn = false;
        StopPuzzle();
        // a list with entries none of which the lesson could show (lines that cannot be laid out) says so
        bool unplayable = TotalFor(difficulty_) > 0;
        Log.Warning($"{MG_GameManager.MenuTitle(GameCode)} {difficulty_.DisplayName()}: "
            + (unplayable ? "no entry drawn for the lesson can be shown" : "the list has no entries") + ", so there is no lesson to play; nothing is saved");
        action_ = GameAction.OpenLevelPicker;
        Show(menu: true);
        if (EmptyLesson?.Find("Card/Body")?.GetComponent<TextLabel>() is { } body)
        {
            body.text = unplayable
                ? GameScenes.UnplayableLessonBody(MG_GameManager.MenuTitle(GameCode), difficulty_.DisplayName())
                : GameScenes.EmptyLessonBody(MG_GameManager.MenuTitle(GameCode), difficulty_.DisplayName());
        }

        EmptyLesson?.SetActive(true);
    }

    /// <summary>The empty-lesson notice's button.</summary>
    public void CloseEmptyLesson()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        EmptyLesson?.SetActive(false);
    }

    protected virtual void StartLessonEnd() => InitGame();

    public virtual void OpenGame()
    {
        Game?.SetActive(true);
        InitGame();
    }

    public void ContinueLesson()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowInterstitialAd();
        ChangeScene(GameAction.OpenGame);
        AfterContinueRequest();
    }

    protected virtual void AfterContinueRequest() { }

    public void PressNextLevelButton()
    {
        if (!HasPressNextLevelButton) { ContinueLesson(); return; }
        BeforePressNextLevel();
        ChangeScene(GameAction.OpenGame);
    }

    protected virtual void BeforePressNextLevel() { }

    public void StartNextLesson()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowInterstitialAd();
        ChangeScene(GameAction.StartLesson);
        AfterContinueRequest();
    }

    public void LoadLevelPicker()
    {
        if (action_ == GameAction.OpenLessonVictory)
        {
            LeaveToLevelPicker();
            return;
        }
        // a decided puzzle goes on to its result: the dialog would offer to drop what is already decided
        if (puzzleDecided) return;
        // from the pause card the time is held already, since the pause began
        if (PauseCard != null && PauseCard.ActiveSelf) PauseCard.SetActive(false);
        else lastTime = Time.Now;
        LeaveLesson?.SetActive(true);
        timerOn = false;
        RefreshCover();
    }

    public void ReturnToGame()
    {
        LeaveLesson?.SetActive(false);
        RefreshCover();
        ResumeTime();
    }

    /// <summary>The leave dialog or the pause card is up: the puzzle is covered and its time holds.</summary>
    public bool OnHold => (LeaveLesson?.ActiveSelf ?? false) || (PauseCard?.ActiveSelf ?? false);

    /// <summary>Pauses a running puzzle behind the pause card, as the leave dialog does, without offering to leave.</summary>
    public void PausePuzzle()
    {
        if (!PuzzleRunning || OnHold || PauseCard == null || (FadeInOut?.ActiveSelf ?? false)) return;
        lastTime = Time.Now;
        PauseCard.SetActive(true);
        timerOn = false;
        RefreshCover();
    }

    /// <summary>The pause card's "Resume": back to the puzzle with its time left unchanged.</summary>
    public void ResumePuzzle()
    {
        if (!(PauseCard?.ActiveSelf ?? false)) return;
        PauseCard.SetActive(false);
        RefreshCover();
        ResumeTime();
    }

    /// <summary>Restarts the time of a puzzle that was held, moving its start later by the time it was held.</summary>
    private void ResumeTime()
    {
        if (OnHold) return;
        if ((action_ == GameAction.StartLesson || action_ == GameAction.OpenGame) && !puzzleDecided && TimerStarted)
        {
            timerOn = true;
            startTime += Time.Now - lastTime;
        }
    }

    /// <summary>Whether P is a letter of the game's own (typed letters play), so that only the Pause key pauses.</summary>
    protected virtual bool TypesLetters => false;

    /// <summary>What the pause card says, naming the game's pause key.</summary>
    public string PausedBody => TypesLetters ? GameScenes.PausedBodyTyping : GameScenes.PausedBody;

    /// <summary>Whether the puzzle's time began (the options may still be dealt).</summary>
    protected bool TimerStarted = false;

    public void LeaveToLevelPicker()
    {
        LeaveLesson?.SetActive(false);
        RefreshCover();
        StopRoutine(_pendingChange);
        _pendingChange = null;
        timerOn = false;
        puzzleDecided = true;
        _puzzleSetUp = false;
        StopPuzzle();
        if (gameTimer != null) gameTimer.size = 1;
        AudioManager.Instance?.StopMusic(true);
        MG_GameManager.Play(m => m.clickInterfazClip);
        ChangeScene(GameAction.OpenLevelPicker);
    }

    /// <summary>Stops whatever the puzzle still runs (dealing, end routines) when it is abandoned.</summary>
    protected virtual void StopPuzzle()
    {
        StopRoutine(_endRoutine);
    }

    public void ReturnToMain()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        ChangeScene(GameAction.OpenMainMenu);
    }

    // ---- a puzzle

    /// <summary>Begins the puzzle's time.</summary>
    protected void StartTimer()
    {
        if (puzzleDecided) return;
        startTime = Time.Now;
        timeTakenOff = 0;
        TimerStarts++;
        TimerStarted = true;
        // set up while the window is away: the puzzle waits behind the leave dialog
        if (Runtime.Current is { Paused: true }) PauseWhileAway();
        // the leave dialog is open: the time begins when the player goes back to the puzzle
        if (OnHold) { lastTime = startTime; return; }
        timerOn = true;
    }

    /// <summary>Seconds taken off the running puzzle's time as penalties.</summary>
    public float timeTakenOff;

    /// <summary>Takes seconds off the running puzzle's time (a penalty): its bar and its rating both count them.</summary>
    protected void TakeTimeOff(float seconds)
    {
        startTime -= seconds;
        timeTakenOff += seconds;
    }

    /// <summary>The common first steps of a puzzle set-up.</summary>
    protected void ResetPuzzle()
    {
        var m = MG_GameManager.Instance;
        if (m != null) AudioManager.Instance?.PlayMusic(m.juegosMusic, 1);
        pocoTiempoSound = true;
        stars = 3;
        timerOn = false;
        TimerStarted = false;
        puzzleDecided = false;
        _puzzleSetUp = true;
        DecisionsThisPuzzle = 0;
        ResultsThisPuzzle = 0;
        PuzzlesSetUp++;
        // the new puzzle's full time: a tap judged before the first reading is rated on it
        timeUsed = 1;
        if (gameTimer != null) gameTimer.size = 1;
        zonaDeCelebracion?.SetActive(false);
        UpdateCounterLabel();
    }

    /// <summary>
    /// Leaves the current puzzle out of the lesson unplayed (it cannot be shown): it is neither counted nor booked,
    /// and the next puzzle takes its place, or the pass ends.
    /// </summary>
    protected void DropCurrentPuzzle()
    {
        var list = repesca ? leftList : lessonList;
        if (puzzleCounter >= 0 && puzzleCounter < list.Count) list.RemoveAt(puzzleCounter);
        if (puzzleCounter < list.Count)
        {
            InitGame();
            return;
        }
        if (!repesca && leftList.Count > 0)
        {
            puzzleCounter = 0;
            repesca = true;
            ChangeScene(GameAction.OpenFailedLesson);
        }
        else
        {
            ChangeScene(GameAction.OpenLessonVictory);
        }
    }

    /// <summary>The entry of the current puzzle.</summary>
    protected int CurrentEntry()
    {
        var list = repesca ? leftList : lessonList;
        return puzzleCounter >= 0 && puzzleCounter < list.Count ? list[puzzleCounter] : -1;
    }

    private void UpdateCounterLabel()
    {
        if (levelLabel != null) levelLabel.text = difficulty_.DisplayName() + (repesca ? " · review" : "");
        var list = repesca ? leftList : lessonList;
        if (counterLabel != null) counterLabel.text = Math.Min(puzzleCounter + 1, Math.Max(1, list.Count)) + " / " + list.Count;
    }

    public virtual void Win()
    {
        if (puzzleDecided) return;
        puzzleDecided = true;
        Decided();
        AudioManager.Instance?.StopMusic(true);
        timerOn = false;
        _endRoutine = StartRoutine(WinRoutine());
    }

    public virtual void Lose()
    {
        if (puzzleDecided) return;
        puzzleDecided = true;
        Decided();
        AudioManager.Instance?.StopMusic(true);
        zonaDeCelebracion?.SetActive(true);
        timerOn = false;
        OnLose();
        _endRoutine = StartRoutine(LoseRoutine());
    }

    protected virtual void OnLose() { }

    protected virtual IEnumerator WinRoutine()
    {
        yield return null;
        zonaDeCelebracion?.SetActive(true);
        yield return new WaitSeconds(WinDelay);
        LoadVictory();
    }

    protected virtual IEnumerator LoseRoutine()
    {
        yield return new WaitSeconds(1f);
        LoadDefeat();
    }

    public virtual void LoadVictory()
    {
        puzzleCounter++;
        if (repesca)
        {
            ChangeScene(puzzleCounter < leftList.Count ? GameAction.OpenGameVictory : GameAction.OpenLessonVictory);
            return;
        }
        OnMainPassVictory();
        if (puzzleCounter < lessonList.Count)
        {
            ChangeScene(GameAction.OpenGameVictory);
        }
        else if (leftList.Count > 0)
        {
            puzzleCounter = 0;
            repesca = true;
            ChangeScene(GameAction.OpenFailedLesson);
        }
        else
        {
            ChangeScene(GameAction.OpenLessonVictory);
        }
    }

    protected virtual void OnMainPassVictory() { }

    public virtual void LoadDefeat()
    {
        if (repesca)
        {
            puzzleCounter++;
            ChangeScene(puzzleCounter < leftList.Count ? GameAction.OpenGameDefeat : GameAction.OpenLessonVictory);
            return;
        }
        if (puzzleCounter >= 0 && puzzleCounter < lessonList.Count) leftList.Add(lessonList[puzzleCounter]);
        puzzleCounter++;
        if (puzzleCounter < lessonList.Count)
        {
            ChangeScene(GameAction.OpenGameDefeat);
        }
        else
        {
            puzzleCounter = 0;
            repesca = true;
            ChangeScene(GameAction.OpenFailedLesson);
        }
    }

    /// <summary>Called when the time runs out, before the puzzle is lost.</summary>
    protected virtual void OnTimeUp() { }

    /// <summary>False for a puzzle whose time only counts towards the stars: it is never lost by the time.</summary>
    protected virtual bool TimeRunsOut => true;

    protected override void Update()
    {
        // a puzzle set up while the window is away pauses as soon as it is on
        if (Runtime.Current is { Paused: true }) PauseWhileAway();
        // a full-screen ad is over the game: the puzzle's time holds while it is up
        if (Kestrova.AdsManager.IsFullScreenAdShowing)
        {
            if (timerOn) startTime += Time.DeltaTime;
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) OnBackKey();
        else if (Input.GetKeyDown(Key.Pause) || (!TypesLetters && Input.GetKeyDown(Key.P))) OnPauseKey();
        else if (Input.GetKeyDown(Key.Enter) && (PauseCard?.ActiveSelf ?? false)) ResumePuzzle();
        if (!timerOn) return;
        if (VocabuloGame.DevMode && Input.GetKeyDown(Key.E)) Win();
        if (gameTimer != null)
        {
            gameTimer.size = 1 - (Time.Now - startTime) / totalTime;
            timeUsed = gameTimer.size;
            if (gameTimer.fill != null) gameTimer.fill.color = timeUsed <= 0.3f ? Theme.Warning : accent;
        }
        else
        {
            timeUsed = Mathf.Clamp01(1 - (Time.Now - startTime) / totalTime);
        }

        if (timeUsed <= 0.3f && pocoTiempoSound)
        {
            pocoTiempoSound = false;
            MG_GameManager.Play(m => m.pocoTiempoClip);
        }
        if (TimeRunsOut && timeUsed <= 0 && timerOn)
        {
            MG_GameManager.Play(m => m.finTiempoClip);
            OnTimeUp();
            Lose();
        }
    }

    private void OnBackKey()
    {
        if (FadeInOut != null && FadeInOut.ActiveSelf) return;
        if (EmptyLesson != null && EmptyLesson.ActiveSelf) { CloseEmptyLesson(); return; }
        if (PauseCard != null && PauseCard.ActiveSelf) { ResumePuzzle(); return; }
        if (LeaveLesson != null && LeaveLesson.ActiveSelf) { ReturnToGame(); return; }
        if (Menu != null && Menu.ActiveSelf) { ReturnToMain(); return; }
        if (Game != null && Game.ActiveSelf && !(GameVictory?.ActiveSelf ?? false) && !(LessonDefeat?.ActiveSelf ?? false)) LoadLevelPicker();
        else if (LessonVictory != null && LessonVictory.ActiveSelf) LoadLevelPicker();
    }

    protected override void LateUpdate() => RefreshCover();

    /// <summary>Hides the puzzle while its time is held; also run at once where the hold changes, frames or not.</summary>
    private void RefreshCover()
    {
        if (gameCover != null) gameCover.alpha = OnHold ? 0 : 1;
    }

    private void OnPauseKey()
    {
        if (PauseCard != null && PauseCard.ActiveSelf) ResumePuzzle();
        else PausePuzzle();
    }

    /// <summary>Losing the focus during a puzzle opens the leave dialog, which pauses the time.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PauseWhileAway();
    }

    /// <summary>
    /// A puzzle that is set up and not decided (its options may still be dealt, the fade may still cover it)
    /// goes behind the leave dialog.
    /// </summary>
    private void PauseWhileAway()
    {
        if (PuzzleRunning && !OnHold) LoadLevelPicker();
    }

    /// <summary>A puzzle is set up, not decided, and no result screen is over it.</summary>
    public bool PuzzleRunning =>
        _puzzleSetUp && !puzzleDecided && (Game?.ActiveSelf ?? true)
        && !(GameVictory?.ActiveSelf ?? false) && !(LessonVictory?.ActiveSelf ?? false) && !(LessonDefeat?.ActiveSelf ?? false)
        && action_ is GameAction.StartLesson or GameAction.OpenGame;

    // ---- progress

    public int LessonNumber(GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => lessonProgressEasy,
        GameDifficulty.Medium => lessonProgressMedium,
        GameDifficulty.Hard => lessonProgressHard,
        _ => 0,
    };

    public int WordsDone(GameDifficulty d) => d switch
    {
        GameDifficulty.Easy => wordsProgressEasy,
        GameDifficulty.Medium => wordsProgressMedium,
        GameDifficulty.Hard => wordsProgressHard,
        _ => 0,
    };

    private void SetCounters(GameDifficulty d, int words, int lesson)
    {
        switch (d)
        {
            case GameDifficulty.Easy: wordsProgressEasy = words; lessonProgressEasy = lesson; break;
            case GameDifficulty.Medium: wordsProgressMedium = words; lessonProgressMedium = lesson; break;
            case GameDifficulty.Hard: wordsProgressHard = words; lessonProgressHard = lesson; break;
        }
    }

    public void LoadPercentages()
    {
        var k = ProgressKeys;
        lessonProgressEasy = Preferences.GetInt(k[0], 1);
        lessonProgressMedium = Preferences.GetInt(k[1], 1);
        lessonProgressHard = Preferences.GetInt(k[2], 1);
        wordsProgressEasy = Preferences.GetInt(k[3], 0);
        wordsProgressMedium = Preferences.GetInt(k[4], 0);
        wordsProgressHard = Preferences.GetInt(k[5], 0);
    }

    public void ActualizePercentages()
    {
        for (int i = 0; i < 3 && i < levelButtons.Count; i++)
        {
            var d = GameDifficultyNames.All[i];
            int w = WordsDone(d), l = LessonNumber(d), t = TotalFor(d);
            var b = levelButtons[i];
            if (b.unlockedScrollbar != null) b.unlockedScrollbar.size = t > 0 ? w / (float)t : 0;
            if (b.lessonNumberText != null) b.lessonNumberText.text = l.ToString();
            if (b.totalProgressText != null) b.totalProgressText.text = w + " / " + t;
        }
    }

    public void SaveProgress()
    {
        var k = ProgressKeys;
        Preferences.SetInt(k[0], lessonProgressEasy);
        Preferences.SetInt(k[1], lessonProgressMedium);
        Preferences.SetInt(k[2], lessonProgressHard);
        Preferences.SetInt(k[3], wordsProgressEasy);
        Preferences.SetInt(k[4], wordsProgressMedium);
        Preferences.SetInt(k[5], wordsProgressHard);
        int score = wordsProgressEasy + wordsProgressMedium + wordsProgressHard;
        Preferences.SetInt(ScoreKey, score);
        if (LeaderboardSetting is { } board) GamesService.ReportScore(score, MG_GameManager.AppSettings.Get(board, board), null);
        Preferences.Save();
        ActualizePercentages();
    }

    /// <summary>Entries the finished lesson adds.</summary>
    protected virtual int LessonAdds => lessonList.Count;

    /// <summary>
    /// Entries the finished lesson played, replays included: when they reach past the total the level is complete
    /// and its lesson number stays.
    /// </summary>
    protected virtual int LessonPlayed => LessonAdds;

    /// <summary>The entries booked as played at the end of the lesson.</summary>
    protected virtual List<int> LessonEntries => lessonList;

    private void BookLesson()
    {
        using var booking = Preferences.BeginBatch(); // flags and counters reach the disk as one write
        var d = difficulty_;
        int a = LessonAdds, played = LessonPlayed, w = WordsDone(d), l = LessonNumber(d), t = TotalFor(d);
        _lsv?.InitializeFinalScreen(MG_GameManager.ResultName(GameCode), d.DisplayName(), l);
        _lsv?.SetFinalScrollbar(w, t, a);
        BookEntries(LessonEntries, d);
        bool pastTotal = w + played > t;
        w = Math.Min(t, w + a);
        // reaching exactly the total still advances the lesson; a lesson of a complete level does not
        if (!(pastTotal && w == t)) l++;
        if (l == 2) Report("achievement_first_lesson_completed");
        if (l == 6) Report(Level5Achievement);
        if (l == 11 && d == GameDifficulty.Medium) Report("achievement_intermediate_level_10");
        if (l == 11 && d == GameDifficulty.Hard) Report("achievement_advanced_level_10");
        SetCounters(d, w, l);
        SaveProgress();
        booking.Commit();
    }

    private static void Report(string setting) =>
        GamesService.ReportProgress(MG_GameManager.AppSettings.Get(setting, setting), 1000.0, null);

    /// <summary>The local games service of the data folder.</summary>
    public static LocalGamesService GamesService
    {
        get
        {
            var runtime = Runtime.Current;
            var folder = runtime?.Game.DataFolder ?? Path.GetTempPath();
            if (_games == null || _gamesFolder != folder || _gamesRuntime != runtime) { _games = new LocalGamesService(folder); _gamesFolder = folder; _gamesRuntime = runtime; }
            return _games;
        }
    }

    [ThreadStatic] private static LocalGamesService? _games;
    [ThreadStatic] private static string? _gamesFolder;
    [ThreadStatic] private static Runtime? _gamesRuntime;

    // ---- lesson fields by their per-game names are declared in the subclasses
    public IReadOnlyList<int> LessonList => lessonList;
    public IReadOnlyList<int> LeftList => leftList;
    public int PuzzleCounter => puzzleCounter;
    public bool PuzzleDecided => puzzleDecided;

    // ---- what the flow has done, for harnesses that watch it
    /// <summary>Lessons started since the scene loaded.</summary>
    public int LessonsStarted { get; private set; }
    /// <summary>Lessons booked since the scene loaded.</summary>
    public int LessonsBooked { get; private set; }
    /// <summary>Puzzles set up since the scene loaded.</summary>
    public int PuzzlesSetUp { get; private set; }
    /// <summary>Times a puzzle's time was (re)started since the scene loaded.</summary>
    public int TimerStarts { get; private set; }
    /// <summary>Puzzles won or lost since the scene loaded.</summary>
    public int PuzzlesDecided { get; private set; }
    /// <summary>Wins and losses of the current puzzle (at most one).</summary>
    public int DecisionsThisPuzzle { get; private set; }
    /// <summary>Result screens requested for the current puzzle (at most one).</summary>
    public int ResultsThisPuzzle { get; private set; }
    /// <summary>The number of entries of a difficulty.</summary>
    public int Total(GameDifficulty d) => TotalFor(d);

    private void Decided()
    {
        PuzzlesDecided++;
        DecisionsThisPuzzle++;
    }
}
