using System.Collections;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Learning;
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
    public static GameManagerBase? Current { get => CurrentSlot.Value; private set => CurrentSlot.Value = value; }
    private static readonly RuntimeValue<GameManagerBase?> CurrentSlot = new();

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
    /// <summary>The stars the won puzzle earned, as judged; -1 before.</summary>
    private int _decidedStars = -1;
    /// <summary>The review card this scene plays as a one-puzzle lesson, in a review lesson.</summary>
    private ReviewItem? _review;

    /// <summary>The scene plays a card of a review lesson: nothing is booked, the card is updated.</summary>
    public bool InReview => _review != null;

    protected abstract MG_GameManager.SceneState GameCode { get; }
    /// <summary>The game's names, keys and settings.</summary>
    protected GameDescriptor Descriptor => Games.Of(GameCode);
    /// <summary>Prefix of used-word flags, e.g. "PP_DE_UsedWord".</summary>
    protected string UsedWordPrefix => Descriptor.UsedWordPrefix;
    protected string ScoreKey => Descriptor.ScoreKey;
    /// <summary>Lesson keys then words keys, Easy, Medium, Hard.</summary>
    protected IReadOnlyList<string> ProgressKeys => Descriptor.ProgressKeys;
    protected string? LeaderboardSetting => Descriptor.ReportsScore ? Descriptor.Leaderboard : null;
    protected string Level5Achievement => Descriptor.Level5Achievement;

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
        if (ReviewLesson.Current?.ItemFor(GameCode) is { } item) StartReview(item);
    }

    /// <summary>A review card: straight to its puzzle at its level, past the level picker.</summary>
    private void StartReview(ReviewItem item)
    {
        _review = item;
        difficulty_ = item.Card.Level;
        OnLevelChosen();
        action_ = GameAction.StartLesson;
        LessonsStarted++;
        Show(game: true);
        // leaving a review keeps the cards answered so far: the dialog says so
        if (LeaveLesson?.Find("Card/Title")?.GetComponent<TextLabel>() is { } leaveTitle) leaveTitle.text = ReviewLesson.LeaveTitle;
        if (LeaveLesson?.Find("Card/Body")?.GetComponent<TextLabel>() is { } leaveBody) leaveBody.text = ReviewLesson.LeaveBody;
        if (item.Card.Entry >= TotalFor(difficulty_))
        {
            Log.Warning($"Review card {item.Card.Game} {item.Card.Level} entry {item.Card.Entry} is past the end of its list; passed over");
            puzzleDecided = true;
            NextReviewStep();
            return;
        }
        StartLesson();
    }

    /// <summary>After a review card's puzzle (or one that could not be shown): its result, the next card's scene, or the end.</summary>
    private void NextReviewStep()
    {
        var lesson = ReviewLesson.Current;
        bool? won = _review?.Won;
        // the text as read: a filled gap's markup and its spacing are no part of it
        if (lesson?.Item == _review) lesson?.Advance(string.Join(' ', RichText.Strip(ResultWord()).Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        if (lesson == null || lesson.Finished) ChangeScene(GameAction.OpenLessonVictory);
        else if (won == null) ChangeScene(GameAction.OpenGame);
        else ChangeScene(won.Value ? GameAction.OpenGameVictory : GameAction.OpenGameDefeat);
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
                Summary.Clear();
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
                if (_review != null)
                {
                    // the next card plays in its own game's scene
                    if (ReviewLesson.Current?.Item is { } next) Scenes.Load(MG_GameManager.SceneName(next.PlayedIn));
                    else ShowReviewComplete();
                    break;
                }
                Show(game: true);
                OpenGame();
                break;
            case GameAction.OpenGameVictory:
                ResultsThisPuzzle++;
                stars = _decidedStars >= 0 ? _decidedStars : StarsFor(timeUsed);
                FillGameResult(stars);
                Show(game: true, gameVictory: true);
                break;
            case GameAction.OpenGameDefeat:
                ResultsThisPuzzle++;
                FillGameResult(0);
                Show(game: true, gameVictory: true);
                break;
            case GameAction.OpenLessonVictory:
                if (_review != null)
                {
                    // a card passed over on its own board (a line that cannot be laid out) moves the review on
                    if (ReviewLesson.Current is { Finished: false } review && review.Item == _review) NextReviewStep();
                    else ShowReviewComplete();
                    break;
                }
                if (LessonEntries.Count == 0 && LessonAdds == 0)
                {
                    ShowEmptyLesson();
                    break;
                }
                ResultsThisPuzzle++;
                _lsv?.ShowSummary(Summary);
                BookLesson();
                LessonsBooked++;
                Show(lessonVictory: true);
                break;
            case GameAction.OpenFailedLesson:
                ResultsThisPuzzle++;
                _lsd?.InitializeFinalScreen(difficulty_.DisplayName(), LessonNumber(difficulty_), 0, leftList.Count, lessonList.Count);
                _lsd?.ShowSummary(Summary);
                Show(lessonDefeat: true, game: GameVisibleOnFailedLesson);
                break;
            case GameAction.OpenLevelPicker:
                if (_review != null)
                {
                    // leaving a review goes back to the main menu; the cards judged so far are recorded
                    ReviewLesson.End();
                    Scenes.Load("MainMenu");
                    break;
                }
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
        var review = _review != null ? ReviewLesson.Current : null;
        _gsv?.InitializeGameScreen(difficulty_.DisplayName(), LessonNumber(difficulty_), ResultWord(), seconds,
            review?.Position ?? ResultCounter, review?.Count ?? ResultTotal(current), starCount);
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
        lessonList = _review != null ? new List<int> { _review.Card.Entry } : DrawLesson();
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
        Log.Warning($"{Descriptor.MenuTitle} {difficulty_.DisplayName()}: "
            + (unplayable ? "no entry drawn for the lesson can be shown" : "the list has no entries") + ", so there is no lesson to play; nothing is saved");
        action_ = GameAction.OpenLevelPicker;
        Show(menu: true);
        if (EmptyLesson?.Find("Card/Body")?.GetComponent<TextLabel>() is { } body)
        {
            body.text = unplayable
                ? GameScenes.UnplayableLessonBody(Descriptor.MenuTitle, difficulty_.DisplayName())
                : GameScenes.EmptyLessonBody(Descriptor.MenuTitle, difficulty_.DisplayName());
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
        // the whole time again: a puzzle won before the next frame reads the clock is rated on this start, not an earlier one
        timeUsed = 1;
        if (gameTimer != null) gameTimer.size = 1;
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
        _decidedStars = -1;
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
        if (_review != null && ReviewLesson.Current is { } review)
        {
            if (levelLabel != null) levelLabel.text = ReviewLesson.Title + " · " + difficulty_.DisplayName();
            if (counterLabel != null) counterLabel.text = Math.Min(review.Position + 1, review.Count) + " / " + review.Count;
            return;
        }
        if (levelLabel != null) levelLabel.text = difficulty_.DisplayName() + (repesca ? " · review" : "");
        var list = repesca ? leftList : lessonList;
        if (counterLabel != null) counterLabel.text = Math.Min(puzzleCounter + 1, Math.Max(1, list.Count)) + " / " + list.Count;
    }

    public virtual void Win()
    {
        if (puzzleDecided) return;
        puzzleDecided = true;
        Decided();
        _decidedStars = StarsFor(timeUsed);
        RecordReview(true, _decidedStars);
        NoteOutcome(won: true);
        AudioManager.Instance?.StopMusic(true);
        timerOn = false;
        _endRoutine = StartRoutine(WinRoutine());
    }

    public virtual void Lose()
    {
        if (puzzleDecided) return;
        puzzleDecided = true;
        Decided();
        RecordReview(false, 0);
        NoteOutcome(won: false);
        AudioManager.Instance?.StopMusic(true);
        zonaDeCelebracion?.SetActive(true);
        timerOn = false;
        OnLose();
        _endRoutine = StartRoutine(LoseRoutine());
    }

    protected virtual void OnLose() { }

    /// <summary>
    /// Records the judged puzzle in the review history, on disk before anything of its result shows: the current
    /// entry in a lesson, the card in a review lesson.
    /// </summary>
    protected virtual void RecordReview(bool won, int starCount)
    {
        if (_review != null)
        {
            ReviewLesson.Current?.Record(won, starCount);
            return;
        }
        int entry = CurrentEntry();
        if (entry >= 0) ReviewLesson.Store?.Record(GameCode, difficulty_, entry, won, starCount);
    }

    /// <summary>The review lesson's last card is done: its result card, over the puzzle screen.</summary>
    private void ShowReviewComplete()
    {
        Show();
        if (ReviewLesson.Current is { } review && Game?.Parent is { } canvas)
            ReviewCompleteScreen.Show(canvas, review, Theme.Review, ReturnToMain);
    }

    // ---- the lesson's summary

    /// <summary>The items of the lesson being played and how each went, for the lesson's result cards.</summary>
    public LessonSummary Summary { get; } = new();

    /// <summary>Notes the decided puzzle in the lesson's summary: a main-pass item, or the retry of a missed one.</summary>
    private void NoteOutcome(bool won)
    {
        float seconds = Math.Clamp(totalTime - timeUsed * totalTime, 0, totalTime);
        if (repesca) Summary.AddRetry(CurrentEntry(), won, seconds);
        else Summary.AddPuzzle(SummaryItems(CurrentEntry(), won), won ? StarsFor(timeUsed) : 0, seconds);
    }

    /// <summary>What the summary shows for the decided puzzle; by default its result word.</summary>
    protected virtual IEnumerable<LessonItem> SummaryItems(int entry, bool won)
    {
        var word = ResultWord();
        yield return new LessonItem(entry, RichText.Strip(word), null, word, won);
    }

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
        if (_review != null) { NextReviewStep(); return; }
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
        if (_review != null) { NextReviewStep(); return; }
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
        _lsv?.InitializeFinalScreen(Descriptor.ResultName, d.DisplayName(), l);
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
            var cache = GamesCache.Value;
            if (cache.Games == null || cache.Folder != folder || cache.Runtime != runtime) { cache.Games = new LocalGamesService(folder); cache.Folder = folder; cache.Runtime = runtime; }
            return cache.Games;
        }
    }

    private sealed class GamesServiceCache
    {
        public LocalGamesService? Games;
        public string? Folder;
        public Runtime? Runtime;
    }

    private static readonly RuntimeSlot<GamesServiceCache> GamesCache = new();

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
