using System.Collections;
using Vocabulo.Engine;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Word order: tap the shuffled words of a sentence back into their order.</summary>
public sealed class WO_GameManager : SentenceLessonManager
{
    /// <summary>Seconds a wrong tap takes off the time bar.</summary>
    public const float WrongTapPenalty = 5f;

    public static WO_GameManager? Instance => Current as WO_GameManager;

    public WO_DictionaryLoader? _dl;

    // chip metrics and palette (scene settings)
    public int fontSize = 46;
    public float mult = WordOrderLayout.CharWidth;
    public float spacing = WordOrderLayout.ChipSpacing;
    public List<Color> wordColors = new();
    public Template? slotTemplate, buttonTemplate;
    /// <summary>Child 0 the measuring row, children 1 to 5 the sentence rows.</summary>
    public SceneObject? zonaPalabras;
    /// <summary>The button rows, from 0.</summary>
    public SceneObject? zonaButtonsPalabras;
    /// <summary>The board's looks: next slot, mistakes, penalty, outcome.</summary>
    public WO_BoardLook? look;

    public string[] sentenceToOrder = [];
    public int targetWordToGuess;
    public int wordsLeft;
    public int failclicks;
    /// <summary>One palette index per word of the puzzle, drawn at set-up.</summary>
    public readonly List<int> colorIndexes = new();
    /// <summary>The line of the puzzle being played (the result screen shows it after the counter has moved on).</summary>
    public string currentSentence = "";

    private Routine? _setUp;

    /// <summary>Puzzles set up in this scene so far.</summary>
    public int PuzzleNumber { get; private set; }

    /// <summary>The set-up routine is building the puzzle: taps wait.</summary>
    public bool SettingUp { get; private set; }

    /// <summary>Whether a tap may be judged now: the puzzle is built, undecided and its time runs.</summary>
    public bool AcceptsTaps => !SettingUp && !puzzleDecided && timerOn;

    protected override SentenceLoader? Loader => _dl;

    public WO_GameManager() => totalTime = 60;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.WO;
    // typed letters tap the chips (WO_Keys): P is a letter, the Pause key pauses
    protected override bool TypesLetters => true;
    protected override float WinDelay => 0.7f;
    protected override bool HasPressNextLevelButton => true;

    public SceneObject? MeasuringRow => zonaPalabras != null && zonaPalabras.ChildCount > 0 ? zonaPalabras.GetChild(0) : null;
    public int SentenceRowCount => Math.Max(0, (zonaPalabras?.ChildCount ?? 0) - 1);
    public int ButtonRowCount => zonaButtonsPalabras?.ChildCount ?? 0;
    /// <summary>Sentence row r, from 1.</summary>
    public SceneObject SentenceRow(int r) => zonaPalabras!.GetChild(r);
    public SceneObject ButtonRow(int b) => zonaButtonsPalabras!.GetChild(b);

    protected override void OnSceneStart()
    {
        base.OnSceneStart();
        WarmUp();
    }

    /// <summary>Builds, lays out and drops a slot and a button behind the level picker, so that the first puzzle's set-up does not compile the chip code.</summary>
    private void WarmUp()
    {
        var row = MeasuringRow;
        if (row == null || slotTemplate == null || buttonTemplate == null) return;
        Chip(slotTemplate, row).Initialize("warm", fontSize, mult, spacing, Color.Clear);
        Chip(buttonTemplate, row).Initialize("up", fontSize, mult, spacing, accent);
        var widths = Widths(row);
        WordOrderLayout.Problems(widths, WordOrderLayout.RowWidth, SentenceRowCount, ButtonRowCount);
        WordOrderLayout.BreakRows(widths, WordOrderLayout.RowWidth, keepExactFit: false);
        ShuffleRow(row, n => 0);
        Clear(zonaPalabras);
    }

    /// <summary>
    /// The lesson's lines that can be laid out: a line that cannot is logged and left out before the first puzzle,
    /// so the counter counts only what is shown and the line is not booked.
    /// </summary>
    protected override List<int> DrawLesson()
    {
        var lines = Lines(difficulty_);
        var dropped = new HashSet<int>();
        var drawn = Showable(base.DrawLesson(), lines, dropped);
        // the unplayed lines left cannot be shown (they are never booked): the lesson replays lines played before
        if (drawn.Count == 0 && lines.Count > 0)
            drawn = Showable(LessonDraw.Draw(new List<int>(), lines.Count, SentenceLoader.LessonSize), lines, dropped);
        return drawn;
    }

    /// <summary>The drawn lines that can be shown; each line left out is logged once a draw.</summary>
    private List<int> Showable(List<int> drawn, IReadOnlyList<string> lines, HashSet<int> dropped)
    {
        drawn.RemoveAll(e =>
        {
            var problems = LayoutProblems(e >= 0 && e < lines.Count ? lines[e] : "");
            if (problems.Count == 0) return false;
            if (dropped.Add(e)) Log.Error($"{Loader?.Where(difficulty_, e) ?? "sentences"}: {string.Join("; ", problems)}; sentence passed over");
            return true;
        });
        return drawn;
    }

    /// <summary>Why a line cannot be laid out on the board's rows; empty when it can.</summary>
    private List<string> LayoutProblems(string line)
    {
        var words = WordOrderLayout.Words(line);
        float rowWidth = SentenceRowCount > 0 ? SentenceRow(1).RectTransform.Width : WordOrderLayout.RowWidth;
        var problems = WordOrderLayout.Problems(words.Select(w => ChipWidthOf(w)).ToList(), rowWidth, SentenceRowCount, ButtonRowCount);
        if (Array.TrueForAll(words, w => w.Length == 0)) problems.Insert(0, "no word to tap: the line is only white space");
        return problems;
    }

    private float ChipWidthOf(string word) => spacing + mult * word.Length;

    public override void InitGame()
    {
        ResetPuzzle();
        StopRoutine(_setUp);
        SettingUp = true;
        _setUp = StartRoutine(InitGameCo());
    }

    /// <summary>Builds the puzzle over two frame ends: the chips are measured in a row of their own, then laid out.</summary>
    public IEnumerator InitGameCo()
    {
        SettingUp = true;
        yield return WaitEndOfFrame.Instance;

        PuzzleNumber++;
        pocoTiempoSound = true;
        failclicks = 0;
        stars = 3;
        StartTimer();
        zonaDeCelebracion?.SetActive(false);
        targetWordToGuess = 0;

        Clear(zonaPalabras);
        Clear(zonaButtonsPalabras);

        currentSentence = CurrentLine();
        sentenceToOrder = WordOrderLayout.Words(currentSentence);
        wordsLeft = sentenceToOrder.Length;
        look?.NewPuzzle(this);

        colorIndexes.Clear();
        foreach (var _ in sentenceToOrder) colorIndexes.Add(Rng.Range(0, wordColors.Count));

        var measuring = MeasuringRow!;
        foreach (string word in sentenceToOrder)
            Chip(slotTemplate!, measuring).Initialize(word, fontSize, mult, spacing, Color.Clear);
        measuring.SetActive(true);
        yield return WaitEndOfFrame.Instance;

        float rowWidth = SentenceRow(1).RectTransform.Width;
        var problems = WordOrderLayout.Problems(Widths(measuring), rowWidth, SentenceRowCount, ButtonRowCount);
        if (Array.TrueForAll(sentenceToOrder, w => w.Length == 0)) problems.Insert(0, "no word to tap: the line is only white space");
        if (problems.Count > 0)
        {
            PassOver(problems);
            yield break;
        }

        LayOutSlots(measuring, rowWidth);
        ShuffleRow(measuring);
        dealtWords = Enumerable.Range(0, measuring.ChildCount).Select(i => ChipAt(measuring, i).st).ToArray();
        if (!LayOutButtons(measuring, rowWidth))
        {
            PassOver(["the shuffled buttons need more rows than there are"]);
            yield break;
        }
        measuring.SetActive(false);
        look?.Ready(this);
        SettingUp = false;
    }

    /// <summary>The slots, in sentence order, row after row from sentence row 1.</summary>
    private void LayOutSlots(SceneObject measuring, float rowWidth)
    {
        var rows = WordOrderLayout.BreakRows(Widths(measuring), rowWidth, keepExactFit: true);
        for (int i = 0; i < rows.Length; i++)
        {
            var row = SentenceRow(rows[i] + 1);
            row.SetActive(true);
            var slot = Chip(slotTemplate!, row);
            slot.Initialize(sentenceToOrder[i], fontSize, mult, spacing, Color.Clear);
            slot.gameObject.SetActive(true);
        }
    }

    private static List<float> Widths(SceneObject row)
    {
        var widths = new List<float>(row.ChildCount);
        for (int i = 0; i < row.ChildCount; i++) widths.Add(ChipAt(row, i).Width);
        return widths;
    }

    /// <summary>Every chip in turn is taken out at its position and put back at a uniformly drawn one.</summary>
    public static void ShuffleRow(SceneObject row) => ShuffleRow(row, n => Rng.Range(0, n));

    public static void ShuffleRow(SceneObject row, Func<int, int> draw)
    {
        int n = row.ChildCount;
        for (int p = 0; p < n; p++) row.GetChild(p).SiblingIndex = draw(n);
    }

    /// <summary>The buttons in the shuffled order, from button row 0; false when they need more rows than there are.</summary>
    private bool LayOutButtons(SceneObject measuring, float rowWidth)
    {
        var rows = WordOrderLayout.BreakRows(Widths(measuring), rowWidth, keepExactFit: false);
        if (rows.Length > 0 && rows[^1] >= ButtonRowCount) return false;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = ButtonRow(rows[i]);
            row.SetActive(true);
            look?.BeforeButton(i);
            var button = Chip(buttonTemplate!, row);
            button.Initialize(ChipAt(measuring, i).st, fontSize, mult, spacing, WordColor(i));
        }
        return true;
    }

    private Color WordColor(int i)
    {
        // the chips carry white text: the dark shade of each colour
        if (wordColors.Count > 0) return Theme.Deep(wordColors[colorIndexes[i]]);
        if (!_warnedPalette) Log.Warning("Word order: the word colour palette is empty; the buttons take the game colour");
        _warnedPalette = true;
        return Theme.Deep(accent);
    }

    private bool _warnedPalette;

    /// <summary>A sentence that cannot be laid out: logged with its file and line, then the next puzzle, or the end of the lesson.</summary>
    private void PassOver(List<string> problems)
    {
        Log.Error($"{CurrentPlace()}: {string.Join("; ", problems)}; sentence passed over");
        puzzleDecided = true;
        timerOn = false;
        SettingUp = false;
        Clear(zonaPalabras);
        Clear(zonaButtonsPalabras);
        DropCurrentPuzzle();
    }

    private static WO_WordScript Chip(Template template, SceneObject parent) =>
        template.Instantiate(parent).GetComponent<WO_WordScript>()!;

    private static WO_WordScript ChipAt(SceneObject row, int i) => row.GetChild(i).GetComponent<WO_WordScript>()!;

    /// <summary>Hides every row of a zone and destroys its chips.</summary>
    private static void Clear(SceneObject? zone)
    {
        if (zone == null) return;
        for (int r = 0; r < zone.ChildCount; r++)
        {
            var row = zone.GetChild(r);
            row.SetActive(false);
            for (int c = row.ChildCount - 1; c >= 0; c--) SceneObject.DestroyImmediate(row.GetChild(c));
        }
    }

    /// <summary>Judges a tapped word: the slot where it belongs, or null for a wrong word (one more mistake, 5 seconds less).</summary>
    public RectTransform? CheckWord(string st)
    {
        if (!AcceptsTaps || targetWordToGuess >= sentenceToOrder.Length) return null;
        if (st != sentenceToOrder[targetWordToGuess])
        {
            failclicks++;
            TakeTimeOff(WrongTapPenalty);
            look?.Mistake(this);
            return null;
        }
        var slot = SlotAt(targetWordToGuess);
        slot?.gameObject.SetActive(true);
        targetWordToGuess++;
        wordsLeft--;
        look?.Placed(this);
        if (wordsLeft <= 0) Win();
        return slot?.rectTransform;
    }

    /// <summary>The slot of word number <paramref name="index"/>, row by row.</summary>
    public WO_WordScript? SlotAt(int index)
    {
        int count = 0;
        for (int r = 1; r <= SentenceRowCount; r++)
        {
            var row = SentenceRow(r);
            if (count + row.ChildCount > index) return ChipAt(row, index - count);
            count += row.ChildCount;
        }
        return null;
    }

    public override void Win()
    {
        bool was = puzzleDecided;
        base.Win();
        if (!was) look?.Won(this);
    }

    protected override void OnLose() => look?.Lost(this);

    protected override void StopPuzzle()
    {
        base.StopPuzzle();
        StopRoutine(_setUp);
        SettingUp = false;
    }

    protected override int StarsFor(float timeLeft) =>
        timeLeft >= 0.7f && failclicks < 1 ? 3 : timeLeft >= 0.4f && failclicks < 2 ? 2 : 1;

    protected override string ResultWord() => currentSentence;

    /// <summary>The words of the puzzle in the order they were dealt.</summary>
    public string[] dealtWords = [];

    /// <summary>A missed sentence shows the words as they were dealt, then the sentence in order.</summary>
    protected override IEnumerable<LessonItem> SummaryItems(int entry, bool won)
    {
        string shown = won || dealtWords.Length == 0 ? currentSentence : string.Join(" / ", dealtWords);
        return [new LessonItem(entry, shown, won ? null : currentSentence, currentSentence, won)];
    }
}

/// <summary>Animation events of the Word order fade overlay.</summary>
public sealed class WO_FadeInOut : GameFadeEvents;

/// <summary>The Word order parts of the game scene.</summary>
public sealed class WO_SceneParts : GameSceneParts
{
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        var m = managerObject.AddComponent<WO_GameManager>();
        m._dl = new SceneObject("Loader").AddComponent<WO_DictionaryLoader>();
        return m;
    }

    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent) =>
        WO_Board.Build(screen, (WO_GameManager)manager, accent);

    public override GameFadeEvents AddFade(SceneObject fade) => fade.AddComponent<WO_FadeInOut>();
}
