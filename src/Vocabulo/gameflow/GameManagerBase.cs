using System.Collections;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Learning;
using Vocabulo.Platform;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>
/// The lesson flow every game shares: screens behind a fade, lessons with a retry pass, the puzzle timer
/// and stars, progress and its booking. Each game states its differences as overrides. This file holds the
/// fields and the creation; each concern has its own file: Screens, Pause, Timer, Lesson, Review, Progress,
/// Achievements, Summary, Counters.
/// </summary>
public abstract partial class GameManagerBase : Component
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

    /// <summary>Font and unused lists at the start of the scene.</summary>
    protected virtual void OnSceneStart() { }
}
