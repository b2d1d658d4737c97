using System.Collections;
using System.Numerics;
using Dictionaries;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Learning;
using Vocabulo.Presentation;

namespace Vocabulo;

/// <summary>Word search: three grids a lesson, words found by dragging a line over their letters.</summary>
public sealed class WS_GameManager : WordListGameManager
{
    /// <summary>
    /// The cast gives null while another game's manager is the current one, so callers have to
    /// allow for null.
    /// </summary>
    public static WS_GameManager? Instance => Current as WS_GameManager;

    /// <summary>Generators built for one set of candidates before the puzzle moves on to the next subject.</summary>
    public const int GeneratorTries = 3;

    public int numberOfGames = 3, numberOfGamesSolved, numberOfWordsSolved;
    public int subjectNumber;
    public List<int> indexWordsToGuess = new();
    public List<int> usedWords = new();
    public List<string> wordsToGuess = new();
    public WordSearchGenerator? WSG;
    public int maximumWords = 9;
    public WordSearchLetter[,] letters_ = new WordSearchLetter[0, 0];
    public float cellSize2_ = 110;
    public int wordAmount_;
    public int SolvedWords_;
    public WordDirections wordDirections_;
    /// <summary>
    /// Line colours that stay apart for red-green colour blindness as well (orange, sky blue, vermilion, wine, rose,
    /// indigo); the tiles' veil keeps the letters readable over any of them.
    /// </summary>
    public Color[] lineColor =
    [
        Color.Hex("#E69F00"), Color.Hex("#56B4E9"), Color.Hex("#D55E00"), Color.Hex("#882255"), Color.Hex("#CC6677"), Color.Hex("#332288"),
    ];
    public int lineColorIndex_;
    public bool dragging;
    public SceneObject? currentLine_;
    public bool rateAnimationActive_;

    public string PP_LastSubjectEasy = "WS_LastSubjectEasy";
    public string PP_LastSubjectMedium = "WS_LastSubjectMedium";
    public string PP_LastSubjectHard = "WS_LastSubjectHard";

    // the scene's parts
    public SceneObject? gamePanel2, wordsPanel, linesPanel;
    public SceneObject? zonaDePanelesLetras, zonaDePanelesPalabras;
    /// <summary>
    /// Entries made from wordTemplate need the label as child 0 and the found mark, named Image, as
    /// child 1, because the methods below look them up that way.
    /// </summary>
    public Template? letterTemplate, wordTemplate, lineTemplate;
    public Button? clueButton, rewardedButton;
    /// <summary>The line above the word list: the subject and the words found.</summary>
    public TextLabel? subjectLabel;

    /// <summary>Alpha of a selection line; lines lie under the tiles' veil, so the letters stay on top.</summary>
    public const float LineAlpha = 0.7f;

    private string _subjectName = "";
    private bool _listShown;
    private Routine? _appearRoutine;
    private readonly List<Routine> _foundRoutines = new();
    /// <summary>The list entries of the grid on the board, and the words the free clue found on it.</summary>
    private readonly List<int> _gridEntries = new();
    private readonly HashSet<string> _cluedWords = new(StringComparer.Ordinal);

    public WS_GameManager() => totalTime = 180;

    protected override MG_GameManager.SceneState GameCode => MG_GameManager.SceneState.WS;
    protected override bool HasPressNextLevelButton => true;
    /// <summary>The lesson's words not played before: a grid that replays played words (a subject with none left) adds nothing for them.</summary>
    protected override int LessonAdds =>
        currentDictionary_ is { } d ? usedWords.Distinct().Count(d.unusedWordIndexes_.Contains) : numberOfWordsSolved;
    /// <summary>The words of the lesson's three grids, a word placed in two grids counted twice.</summary>
    protected override int LessonPlayed => numberOfWordsSolved;
    protected override List<int> LessonEntries => usedWords;
    /// <summary>
    /// The lesson result counts puzzles out of numberOfGames, not words.
    /// </summary>
    protected override int ResultCounter => numberOfGamesSolved;
    protected override int ResultTotal(List<int> current) => numberOfGames;
    /// <summary>
    /// Empty because words are drawn puzzle by puzzle in DrawCandidates, not once for the lesson.
    /// </summary>
    protected override List<int> DrawLesson() => new();
    protected override bool TimeRunsOut => false;

    /// <summary>
    /// FillPanel works out the same number for letters_, and the generator's GRID_SIZE must not
    /// exceed it or storing a tile would go out of range.
    /// </summary>
    public int GridSide => difficulty_ == GameDifficulty.Hard ? 10 : 8;

    protected override void OnCreated()
    {
        base.OnCreated();
        maximumWords = 9;
        ClearPanel();
    }

    /// <summary>
    /// The event belongs to the type, not to an instance, so OnDisable must take the handler off
    /// again; otherwise a disabled manager would still receive rewards and be kept in memory.
    /// </summary>
    protected override void OnEnable() => AdsManager.OnRewardEarned += EarnRewarded;

    protected override void OnDisable() => AdsManager.OnRewardEarned -= EarnRewarded;

    /// <summary>The device font, when one was found; handed to the tiles, which keep their own.</summary>
    public Font? gameFont;

    protected override void OnSceneStart()
    {
        FitWordsPanel();
        // the font list may answer after the scene started: the tiles on the grid take the font then
        LoadFontFromOs.WhenFound(f =>
        {
            gameFont = f;
            foreach (var tile in letters_) tile?.SetFont(f);
        });
        difficulty_ = GameDifficulty.Easy;
        base.OnSceneStart();
    }

    /// <summary>The word list takes the width the grid leaves it: under the grid, the grid's own width.</summary>
    public void FitWordsPanel()
    {
        if (zonaDePanelesLetras == null || zonaDePanelesPalabras == null) return;
        zonaDePanelesPalabras.RectTransform.Width = zonaDePanelesLetras.RectTransform.Width;
    }

    /// <summary>
    /// Clears what is counted over a lesson and sets up the first puzzle. Entering through InitGame
    /// alone keeps usedWords and the solved counts.
    /// </summary>
    public override void StartLesson()
    {
        usedWords.Clear();
        indexWordsToGuess.Clear();
        numberOfGames = 3;
        numberOfGamesSolved = 0;
        numberOfWordsSolved = 0;
        repesca = false;
        InitGame();
    }

    public void SetWordDirections()
    {
        wordDirections_.right_ = true;
        wordDirections_.down_ = true;
        switch (difficulty_)
        {
            case GameDifficulty.Easy:
                wordDirections_ = WordDirections.Easy;
                break;
            // Medium and Hard allow the same directions; Hard differs by its 10 x 10 grid and
            // smaller tiles.
            case GameDifficulty.Medium:
            case GameDifficulty.Hard:
                wordDirections_ = WordDirections.All;
                break;
        }
    }

    // ---- the puzzle set-up

    public override void InitGame()
    {
        StopBoardRoutines();
        ResetPuzzle();
        if (counterLabel != null) counterLabel.text = Math.Min(numberOfGamesSolved + 1, numberOfGames) + " / " + numberOfGames;
        linesPanel?.SetActive(true);
        dragging = false;
        currentLine_ = null;
        _listShown = false;

        LoadDictionary();
        lineColor.Shuffle();
        SetWordDirections();
        indexWordsToGuess.Clear();
        _gridEntries.Clear();
        _cluedWords.Clear();
        var dict = currentDictionary_;
        if (dict == null || dict.GetSubjectCount() == 0)
        {
            EndLessonEarly("Word search: the " + difficulty_.DisplayName() + " word list has no subject to play; the lesson ends.");
            return;
        }

        if (!DrawPlaceableWords(dict)) return;

        wordsToGuess.Clear();
        foreach (var placed in WSG!.wordList_) wordsToGuess.Add(placed.word_.word_);
        foreach (int index in indexWordsToGuess)
        {
            foreach (var placed in WSG.wordList_)
            {
                if (placed.word_.word_ == dict.wordList_[index].word_)
                {
                    usedWords.Add(index);
                    _gridEntries.Add(index);
                    Log.Debug(placed.word_.word_);
                }
            }
        }

        FillWordList();
        FillPanel();
        ClearLines();

        lineColorIndex_ = 0;
        wordAmount_ = WSG.wordList_.Count;
        SolvedWords_ = 0;
        UpdateBoardState();

        if (difficulty_.IsValid())
        {
            subjectNumber++;
            if (subjectNumber >= dict.GetSubjectCount()) subjectNumber = 0;
            Preferences.SetInt(difficulty_ switch
            {
                GameDifficulty.Easy => PP_LastSubjectEasy,
                GameDifficulty.Medium => PP_LastSubjectMedium,
                _ => PP_LastSubjectHard,
            }, subjectNumber);
        }
        Preferences.Save();

        _appearRoutine = StartRoutine(AppearAnimation());
    }

    /// <summary>
    /// Draws the candidates and generates the grid; a subject none of whose words fits is skipped with a log line,
    /// and when no subject gives a grid the lesson ends. False when it ended.
    /// </summary>
    private bool DrawPlaceableWords(Dictionary dict)
    {
        int subjects = dict.GetSubjectCount();
        // One pass per subject at most, so a list where nothing fits ends the lesson instead of
        // looping.
        for (int skipped = 0; skipped < subjects; skipped++)
        {
            int drawnFrom = DrawCandidates(dict);
            var words = new List<Word>(indexWordsToGuess.Count);
            foreach (int i in indexWordsToGuess) words.Add(dict.wordList_[i]);
            for (int t = 0; t < GeneratorTries; t++)
            {
                WSG = new WordSearchGenerator(words, difficulty_);
                // One placed word is enough to play; other candidates may be missing from the
                // grid.
                if (WSG.wordList_.Count > 0)
                {
                    // Uses drawnFrom because DrawCandidates may have advanced subjectNumber past
                    // it.
                    _subjectName = dict.subjectList_[drawnFrom].name_;
                    return true;
                }
            }
            Log.Warning($"Word search: no word of the subject \"{dict.subjectList_[drawnFrom].name_}\" fits a {GridSide} x {GridSide} grid; the next subject is played.");
            // the subject walk moved on already; the fallback draw takes the next subject by hand
            if (dict.unusedWordIndexes_.Count == 0 || drawnFrom == subjectNumber)
            {
                subjectNumber++;
                if (subjectNumber >= subjects) subjectNumber = 0;
            }
        }
        EndLessonEarly($"Word search: no subject of the {difficulty_.DisplayName()} word list has a word that fits a {GridSide} x {GridSide} grid; the lesson ends.");
        return false;
    }

    /// <summary>Fills <see cref="indexWordsToGuess"/> from the subject walk; returns the subject drawn from.</summary>
    private int DrawCandidates(Dictionary dict)
    {
        int subjects = dict.GetSubjectCount();
        if (subjectNumber < 0 || subjectNumber >= subjects) subjectNumber = 0;
        indexWordsToGuess.Clear();
        if (dict.unusedWordIndexes_.Count == 0)
        {
            indexWordsToGuess.AddRange(dict.Get9RandomWordsFromSubject(subjectNumber));
            return subjectNumber;
        }
        Log.Debug(subjectNumber.ToString());
        int from = subjectNumber;
        // every subject at most once: the unplayed words may belong to no subject at all
        for (int tried = 0; tried < subjects && indexWordsToGuess.Count == 0; tried++)
        {
            from = subjectNumber;
            indexWordsToGuess.AddRange(dict.GetWordsFromTargetSubject(subjectNumber));
            subjectNumber++;
            if (subjectNumber >= subjects) subjectNumber = 0;
        }
        if (indexWordsToGuess.Count == 0)
        {
            from = subjectNumber;
            indexWordsToGuess.AddRange(dict.Get9RandomWordsFromSubject(subjectNumber));
        }
        Log.Debug("Returned WordCount " + indexWordsToGuess.Count);
        return from;
    }

    /// <summary>Ends the lesson when no grid can be made: the result of the puzzles solved so far, else the level picker.</summary>
    private void EndLessonEarly(string reason)
    {
        Log.Warning(reason);
        // Together with the null WSG below, this keeps a reward that arrives late from flashing a
        // tile.
        puzzleDecided = true;
        timerOn = false;
        ClearPanel();
        ClearLines();
        foreach (var child in ChildrenOf(wordsPanel)) SceneObject.DestroyImmediate(child);
        // Without a generator UpdateBoardState disables the clue buttons and blanks the subject
        // line, so this has to come before that call.
        WSG = null;
        wordsToGuess.Clear();
        wordAmount_ = SolvedWords_ = 0;
        UpdateBoardState();
        // The next screen is handed over through action_, so it is set before the fade starts.
        action_ = numberOfGamesSolved > 0 ? GameAction.OpenLessonVictory : GameAction.OpenLevelPicker;
        ChangeLayerFromFade();
    }

    /// <summary>
    /// Copies the children into a list because callers destroy them while looping, which would
    /// shift the indexes of the live children. A null object gives an empty list.
    /// </summary>
    private static List<SceneObject> ChildrenOf(SceneObject? o)
    {
        var list = new List<SceneObject>();
        if (o != null) for (int i = 0; i < o.ChildCount; i++) list.Add(o.GetChild(i));
        return list;
    }

    /// <summary>
    /// Replaces the list with one entry per placed word, in the generator's order. The size of 55
    /// or 60 is a starting point that LayOutWords may shrink.
    /// </summary>
    public void FillWordList()
    {
        if (wordsPanel == null || wordTemplate == null || WSG == null) return;
        foreach (var child in ChildrenOf(wordsPanel)) SceneObject.DestroyImmediate(child);
        float size = difficulty_ == GameDifficulty.Hard ? 55 : 60;
        var entries = new List<SceneObject>();
        foreach (var placed in WSG.wordList_)
        {
            var entry = wordTemplate.Instantiate(wordsPanel);
            var label = entry.GetChild(0).GetComponent<TextLabel>()!;
            label.fontSize = size;
            label.text = placed.word_.word_;
            entries.Add(entry);
        }
        WS_Scene.LayOutWords(wordsPanel, entries, size);
    }

    public void FillPanel()
    {
        ClearPanel();
        Log.Debug(difficulty_.ToString());
        int n = difficulty_ == GameDifficulty.Hard ? 10 : 8;
        cellSize2_ = n == 10 ? 85 : 110;
        if (gamePanel2?.GetComponent<GridLayout>() is { } grid)
        {
            grid.columnCount = n;
            grid.cellSize = new Vector2(cellSize2_, cellSize2_);
        }
        letters_ = new WordSearchLetter[n, n];
        if (gamePanel2 == null || letterTemplate == null || WSG == null) return;
        float font = n == 10 ? 53 : 70;
        for (int r = 0; r < WSG.GRID_SIZE; r++)
        {
            for (int c = 0; c < WSG.GRID_SIZE; c++)
            {
                var cell = WSG.panel_[r, c];
                var tile = letterTemplate.Instantiate(gamePanel2).GetComponent<WordSearchLetter>()!;
                tile.Initialize(cell.letter_, cell.row_, cell.col_, gameFont);
                letters_[cell.row_, cell.col_] = tile;
                if (tile.textComponent_ != null) tile.textComponent_.fontSize = font;
            }
        }
        // place the tiles now: a press in the first frame finds them at their cells
        if (gamePanel2.GetComponent<GridLayout>() is { } g) WS_Scene.Arrange(g);
        // lay the letters out now rather than one tile a frame as the cascade shows them
        foreach (var tile in letters_) _ = tile.textComponent_?.Layout;
    }

    public void ClearPanel()
    {
        foreach (var child in ChildrenOf(gamePanel2)) SceneObject.DestroyImmediate(child);
    }

    public void ClearLines()
    {
        if (linesPanel == null) return;
        linesPanel.SetActive(true);
        foreach (var child in ChildrenOf(linesPanel)) SceneObject.DestroyImmediate(child);
    }

    // ---- the selection line

    private WordSearchLetter? TileAt(int row, int col) =>
        row >= 0 && col >= 0 && row < letters_.GetLength(0) && col < letters_.GetLength(1) ? letters_[row, col] : null;

    /// <summary>The centre of a tile in the lines panel's space (its top-left corner at the origin).</summary>
    private Vector2 CentreOf(WordSearchLetter tile)
    {
        // The midpoint of opposite corners is the centre whatever the pivot; subtracting the
        // panel's origin makes it usable as a line's AnchoredPosition.
        Span<Vector2> corners = stackalloc Vector2[4];
        tile.rectTransform.GetWorldCorners(corners);
        var mid = (corners[3] + corners[1]) / 2; // lower-left and upper-right
        var origin = linesPanel!.RectTransform.WorldRect;
        return mid - new Vector2(origin.X, origin.Y);
    }

    /// <summary>
    /// Thickness of a line and diameter of its caps: 50 on the 85 wide tiles of Hard, 95 on the 110
    /// wide ones.
    /// </summary>
    private float CapSize => difficulty_ == GameDifficulty.Hard ? 50 : 95;

    /// <summary>A player's press on a tile: a line starts there, with the press's click.</summary>
    public void PressLetter(int row, int col) => StartLine(row, col, clue: false);

    /// <summary>Starts a line on a tile; the free clue's line makes no click of its own (its button clicked already).</summary>
    private void StartLine(int row, int col, bool clue)
    {
        if (rateAnimationActive_ || dragging) return;
        var tile = TileAt(row, col);
        if (tile == null || tile.IsDestroyed || linesPanel == null || lineTemplate == null) return;
        var centre = CentreOf(tile);
        currentLine_ = lineTemplate.Instantiate(linesPanel);
        var rt = currentLine_.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.LocalScale = Vector2.One;
        var line = currentLine_.GetComponent<LineBehavior>()!;
        var colour = lineColor[lineColorIndex_];
        WS_Scene.ColourLine(line, colour);
        line.startPointPosition_ = new RowCol(row, col);
        float cap = CapSize;
        line.start_!.RectTransform.At(0.5f, 0.5f, 0, 0, cap, cap);
        line.end_!.RectTransform.At(0.5f, 0.5f, 0, 0, cap, cap);
        line.line_!.RectTransform.At(0.5f, 0.5f, 0, 0, cap, cap);
        dragging = true;
        if (!clue) MG_GameManager.Play(m => m.clickOpcionClip);
    }

    /// <summary>
    /// Tells whether the end lies on a row, column or diagonal through the start. From (2, 3), both
    /// (2, 7) and (5, 6) line up, while (4, 6) fails because 2 rows differ from 3 columns. One
    /// allowed sense opens the whole axis, and all diagonals together, since CheckWord applies the
    /// exact direction later.
    /// </summary>
    public bool IsCorrectLine(int row, int col)
    {
        if (currentLine_?.GetComponent<LineBehavior>() is not { } line) return false;
        int r0 = line.startPointPosition_.row_, c0 = line.startPointPosition_.col_;
        var f = wordDirections_;
        if (row == r0 && col == c0) return false;
        if (row == r0) return f.right_ || f.left_;
        if (col == c0) return f.down_ || f.up_;
        if (Math.Abs(row - r0) == Math.Abs(col - c0)) return f.rightDown_ || f.rightUp_ || f.leftDown_ || f.leftUp_;
        return false;
    }

    public void Drag(int row, int col, bool clue)
    {
        // A position that does not line up leaves the line where it last was.
        if (!dragging || !IsCorrectLine(row, col)) return;
        var tile = TileAt(row, col);
        var line = currentLine_?.GetComponent<LineBehavior>();
        if (tile == null || line == null) return;
        var end = CentreOf(tile) - currentLine_!.RectTransform.AnchoredPosition;
        float cap = CapSize;
        line.end_!.SetActive(true);
        line.end_.RectTransform.At(0.5f, 0.5f, end.X, end.Y, cap, cap);
        line.line_!.SetActive(true);
        float length = end.Length();
        // The segment is centred halfway and reaches half a cap past both tile centres. For an
        // offset of (220, 220) on 110 wide tiles the middle is (110, 110), the length 311 + 95 =
        // 406 and the angle 45 degrees.
        line.line_.RectTransform.At(0.5f, 0.5f, end.X / 2, end.Y / 2, length + cap, cap);
        // 57.29578 is 180 / pi, because the rotation is set in degrees.
        float angle = MathF.Atan2(end.Y, end.X) * 57.29578f;
        line.start_!.RectTransform.LocalRotation = angle;
        line.line_.RectTransform.LocalRotation = angle;
        line.end_.RectTransform.LocalRotation = angle;
        WS_Scene.LineDrawn(line);
        // CheckWord reads the end and the direction from the line itself, so they are stored
        // before it runs.
        line.SetEndPos(row, col);
        // Tested whenever the line gets a new end, so a word is taken as soon as it is covered,
        // without waiting for the release.
        if (CheckWord(clue))
        {
            TileAt(line.startPointPosition_.row_, line.startPointPosition_.col_)?.IsFirstLetterWin();
            WS_Scene.LineAccepted(line);
            // MarkWord has already coloured the entry with the current index, so the index moves
            // on only now: 0, 1, 2, 3, then 0 again.
            if (wordAmount_ == SolvedWords_) Win();
            else lineColorIndex_ = lineColorIndex_ >= 3 ? 0 : lineColorIndex_ + 1;
            // With dragging off, Release leaves the accepted line on the grid; ClearLines removes
            // it when the next puzzle is set up.
            dragging = false;
        }
    }

    public void Release(bool clue)
    {
        if (!dragging) return;
        SceneObject.DestroyImmediate(currentLine_);
        currentLine_ = null;
        dragging = false;
    }

    /// <summary>
    /// Reads the letters under the line in both senses and compares them with the placed words, so
    /// a word can be dragged from either end. The direction flags apply to the way the word is
    /// written, not to the way the finger moved.
    /// </summary>
    public bool CheckWord(bool clue)
    {
        if (currentLine_?.GetComponent<LineBehavior>() is not { } line || line.endPointPosition_ == null || WSG == null) return false;
        int dir = (int)line.lineDirection_;
        if (dir < 0 || dir > 7) return false;
        int r0 = line.startPointPosition_.row_, c0 = line.startPointPosition_.col_;
        int r1 = line.endPointPosition_.row_, c1 = line.endPointPosition_.col_;
        var d = line.lineDirection_;
        bool vertical = d is Directions.DOWN or Directions.UP;
        // the first end has the smaller column (the smaller row for a vertical line)
        bool startFirst = vertical ? r0 <= r1 : c0 <= c1;
        // A drag from (4, 6) to (4, 2) is turned round: the first end is (4, 2), the other (4, 6),
        // and count is 5.
        int fr = startFirst ? r0 : r1, fc = startFirst ? c0 : c1;
        int or = startFirst ? r1 : r0, oc = startFirst ? c1 : c0;
        int count = (vertical ? Math.Abs(r1 - r0) : Math.Abs(c1 - c0)) + 1;
        // The step leads from the first end to the other. A rising diagonal from (5, 2) to (2, 5)
        // uses (-1, 1) and visits (5, 2), (4, 3), (3, 4) and (2, 5).
        var f = wordDirections_;
        (int dr, int dc, bool forwardAllowed, bool backwardAllowed) = d switch
        {
            Directions.RIGHT or Directions.LEFT => (0, 1, f.right_, f.left_),
            Directions.DOWN or Directions.UP => (1, 0, f.down_, f.up_),
            Directions.RIGHT_DOWN or Directions.LEFT_UP => (1, 1, f.rightDown_, f.leftUp_),
            _ => (-1, 1, f.rightUp_, f.leftDown_),
        };
        if (!Read(fr, fc, dr, dc, count, out var forward, out var forwardCells)) return false;
        if (!Read(or, oc, -dr, -dc, count, out var backward, out var backwardCells)) return false;
        foreach (var placed in WSG.wordList_)
        {
            var text = placed.word_.word_;
            // Texts are compared, not positions, so a line counts wherever it spells the word,
            // even away from the generator's placement.
            if (forwardAllowed && text == forward) return Accept(forward, forwardCells, clue);
            if (backwardAllowed && text == backward) return Accept(backward, backwardCells, clue);
        }
        return false;
    }

    private bool Accept(string text, List<RowCol> cells, bool clue)
    {
        if (!wordsToGuess.Remove(text)) return false;
        if (clue) _cluedWords.Add(text);
        _foundRoutines.Add(StartRoutine(FoundWord(cells)));
        return MarkWord(text, clue);
    }

    /// <summary>
    /// Collects count letters in steps of (dr, dc). A missing tile gives false, with an empty text
    /// and the cells gathered so far.
    /// </summary>
    private bool Read(int row, int col, int dr, int dc, int count, out string text, out List<RowCol> cells)
    {
        var chars = new char[count];
        cells = new List<RowCol>(count);
        text = "";
        for (int i = 0; i < count; i++, row += dr, col += dc)
        {
            var tile = TileAt(row, col);
            if (tile == null) return false;
            chars[i] = tile.letter_;
            cells.Add(new RowCol(row, col));
        }
        text = new string(chars);
        return true;
    }

    /// <summary>
    /// Marks the first entry with this text whose mark is still hidden and counts it. The active
    /// mark is the record that an entry is found, and SolveNextWord reads it too.
    /// </summary>
    public bool MarkWord(string word, bool clue)
    {
        if (wordsPanel == null) return false;
        for (int i = 0; i < wordsPanel.ChildCount; i++)
        {
            var entry = wordsPanel.GetChild(i);
            if (entry.ChildCount < 2 || entry.GetChild(0).GetComponent<TextLabel>() is not { } label || label.text != word) continue;
            if (entry.GetChild(1).ActiveSelf) continue; // this entry is found already: a repeated word has its own
            entry.GetComponent<Animator>()?.SetTrigger("Found");
            var colour = lineColor[lineColorIndex_].WithAlpha(1);
            label.color = colour;
            var mark = entry.GetChild(1);
            if (mark.GetComponent<Image>() is { } image) image.color = colour;
            mark.SetActive(true);
            WS_Scene.EntryFound(entry, colour);
            SolvedWords_++;
            MG_GameManager.Play(m => m.aciertopOpcionClip);
            MG_GameManager.Play(m => m.lapizClip);
            UpdateBoardState();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Flashes the tiles 0.05 s apart, about 0.3 s for six letters. A tile may be destroyed between
    /// two steps, hence the check.
    /// </summary>
    private IEnumerator FoundWord(List<RowCol> rowCols)
    {
        foreach (var cell in rowCols)
        {
            if (TileAt(cell.row_, cell.col_) is { IsDestroyed: false } tile) tile.GetComponent<Animator>()?.SetTrigger("Found");
            yield return new WaitSeconds(0.05f);
        }
    }

    /// <summary>The subject line and the clue buttons, which are unavailable once every word is found.</summary>
    private void UpdateBoardState()
    {
        bool open = WSG != null && SolvedWords_ < wordAmount_ && wordsToGuess.Count > 0;
        foreach (var b in new[] { clueButton, rewardedButton })
        {
            if (b == null) continue;
            b.interactable = open;
            if (b.GetComponent<CanvasGroup>() is { } g) g.alpha = open ? 1 : 0.45f;
        }
        if (subjectLabel != null)
            subjectLabel.text = WSG == null || !_listShown ? "" : _subjectName.ToUpperInvariant() + "  ·  " + SolvedWords_ + " / " + wordAmount_ + " found";
    }

    // ---- time, appearance and the end of a puzzle

    public IEnumerator AppearAnimation()
    {
        yield return null;
        StartTimer();
        if (gamePanel2 != null)
        {
            for (int i = 0; i < gamePanel2.ChildCount; i++)
            {
                gamePanel2.GetChild(i).GetComponent<Animator>()?.SetTrigger("Appear");
                yield return null;
            }
        }

        timerOn = false;
        if (wordsPanel != null)
            for (int i = 0; i < wordsPanel.ChildCount; i++) wordsPanel.GetChild(i).GetComponent<Animator>()?.SetTrigger("Appear");
        _listShown = true;
        UpdateBoardState();
        StartTimer();
    }

    /// <summary>Whether the grid's tiles are still coming up.</summary>
    public bool Appearing => _appearRoutine is { IsDone: false };

    /// <summary>
    /// Takes about 0.2 + 7 x 0.1 + 0.3 = 1.2 s. Step 2 is reached after 0.4 s, which leaves the Win
    /// clips some 0.8 s before LoadVictory.
    /// </summary>
    protected override IEnumerator WinRoutine()
    {
        yield return new WaitSeconds(0.2f);
        for (int step = 0; step < 7; step++)
        {
            if (step == 2)
            {
                foreach (var tile in ChildrenOf(gamePanel2)) tile.GetComponent<Animator>()?.SetTrigger("Win");
                foreach (var entry in ChildrenOf(wordsPanel)) entry.GetComponent<Animator>()?.SetTrigger("Win");
                // Lines have no animator to fade them, so their panel is hidden at once; InitGame
                // shows it again.
                linesPanel?.SetActive(false);
            }
            yield return new WaitSeconds(0.1f);
        }
        yield return new WaitSeconds(0.3f);
        LoadVictory();
    }

    /// <summary>
    /// A grid holds several items: each of its words is one review. A word the player found is graded by the grid's
    /// stars; a word the free clue found was not recalled, so it is graded as missed (it becomes a card).
    /// </summary>
    protected override void RecordReview(bool won, int starCount)
    {
        var dict = currentDictionary_;
        if (dict == null || _gridEntries.Count == 0) return;
        var items = new List<(string, GameDifficulty, int, bool, int)>();
        foreach (int index in _gridEntries.Distinct())
        {
            bool clued = index < dict.wordList_.Count && _cluedWords.Contains(dict.wordList_[index].word_);
            items.Add((GameCode.ToString(), difficulty_, index, won && !clued, clued ? 0 : starCount));
        }
        // the grid is one puzzle: its words are written in one transaction
        ReviewLesson.Store?.RecordPuzzle(items);
    }

    /// <summary>A word search cannot be lost.</summary>
    public override void Lose() { }

    /// <summary>
    /// Counts the puzzle before choosing the screen: of 3 puzzles, the first two lead to
    /// OpenGameVictory and the third to OpenLessonVictory.
    /// </summary>
    public override void LoadVictory()
    {
        numberOfGamesSolved++;
        numberOfWordsSolved += wordAmount_;
        ChangeScene(numberOfGamesSolved < numberOfGames ? GameAction.OpenGameVictory : GameAction.OpenLessonVictory);
    }

    /// <summary>
    /// A line still in hand is dropped as well, so dragging does not stay true after the puzzle
    /// stops.
    /// </summary>
    protected override void StopPuzzle()
    {
        base.StopPuzzle();
        StopBoardRoutines();
        Release(false);
    }

    private void StopBoardRoutines()
    {
        StopRoutine(_appearRoutine);
        _appearRoutine = null;
        foreach (var r in _foundRoutines) StopRoutine(r);
        _foundRoutines.Clear();
    }

    protected override void BeforePressNextLevel() => MG_GameManager.Play(m => m.clickInterfazClip);

    protected override string ResultWord() => "Well done!";

    /// <summary>A grid's summary: each of its words, under the grid's number and subject.</summary>
    protected override IEnumerable<LessonItem> SummaryItems(int entry, bool won)
    {
        var dict = currentDictionary_;
        if (dict == null || WSG == null) yield break;
        var placed = WSG.wordList_.Select(p => p.word_.word_).ToHashSet();
        var seen = new HashSet<int>();
        foreach (int index in indexWordsToGuess)
        {
            if (index < 0 || index >= dict.wordList_.Count || !seen.Add(index)) continue;
            string word = dict.wordList_[index].word_;
            if (!placed.Contains(word)) continue;
            yield return new LessonItem(index, word, null, word, won) { Group = numberOfGamesSolved + 1, GroupName = _subjectName };
        }
    }

    public void PressRestartButton()
    {
        if (!rateAnimationActive_) ChangeLayerFromFade();
    }

    // ---- clues

    /// <summary>The free clue: solves the first word of the list not found yet.</summary>
    public void UseClue()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        SolveNextWord();
    }

    public void SolveNextWord()
    {
        if (wordsPanel == null || WSG == null || wordsToGuess.Count == 0) return;
        string? word = null;
        for (int i = 0; i < wordsPanel.ChildCount && word == null; i++)
        {
            var entry = wordsPanel.GetChild(i);
            if (entry.Find("Image") is { ActiveSelf: false }) word = entry.GetChild(0).GetComponent<TextLabel>()?.text;
        }
        if (word == null) return;
        foreach (var placed in WSG.wordList_)
        {
            if (placed.word_.word_ != word) continue;
            bool ownPress = !dragging;
            StartLine(placed.startSquare_.row_, placed.startSquare_.col_, clue: true);
            var at = placed.startSquare_;
            for (int k = 0; k < word.Length - 1; k++) at = WordSearchGenerator.ShiftPoint(at, placed.direction_, WSG.GRID_SIZE);
            Drag(at.row_, at.col_, true);
            // a clue line that found nothing does not stay on the grid
            if (ownPress && dragging) Release(true);
            return;
        }
    }

    /// <summary>The rewarded clue's button: asks for a rewarded video.</summary>
    public void RewardedClue()
    {
        MG_GameManager.Play(m => m.clickInterfazClip);
        AdsManager.Instance.ShowRewarded();
    }

    /// <summary>
    /// Runs when the reward event fires, not when the button is pressed. The puzzle may be over by
    /// then, which the called method checks.
    /// </summary>
    public void EarnRewarded() => FindRandomAndTryToClue();

    /// <summary>Flashes the first letter of a random placed word whose first tile no accepted line started on.</summary>
    public void FindRandomAndTryToClue()
    {
        if (WSG == null || WSG.wordList_.Count == 0 || puzzleDecided) return;
        var words = WSG.wordList_;
        bool any = false;
        // Makes sure an eligible word exists, because the random draw below repeats until it hits
        // one and would not end otherwise.
        foreach (var w in words)
            if (TileAt(w.startSquare_.row_, w.startSquare_.col_) is { isFirstLetterWin: false }) any = true;
        if (!any)
        {
            Log.Info("Word search: every word's first letter is marked; the reward shows nothing.");
            return;
        }
        while (true)
        {
            var w = words[Rng.Range(0, words.Count)];
            var tile = TileAt(w.startSquare_.row_, w.startSquare_.col_);
            if (tile == null || tile.isFirstLetterWin) continue;
            tile.GetComponent<Animator>()?.Play("Clue");
            MG_GameManager.Play(m => m.popOpcionClip);
            return;
        }
    }
}

/// <summary>Animation events of the Word search fade overlay.</summary>
public sealed class WS_FadeFunction : GameFadeEvents;

/// <summary>The Word search parts of the game scene.</summary>
public sealed class WS_SceneParts : GameSceneParts
{
    /// <summary>
    /// The loaders go on the object ahead of the manager, whose OnSceneStart asks LoadFontFromOs
    /// for a font.
    /// </summary>
    public override GameManagerBase CreateManager(SceneObject managerObject)
    {
        managerObject.AddComponent<DictionaryLoader>();
        managerObject.AddComponent<LoadFontFromOs>();
        return managerObject.AddComponent<WS_GameManager>();
    }

    /// <summary>
    /// The cast relies on CreateManager having made the manager; another manager type would throw
    /// here.
    /// </summary>
    public override void BuildBoard(SceneObject screen, GameManagerBase manager, Color accent) =>
        WS_Scene.BuildBoard(screen, (WS_GameManager)manager, accent);

    public override GameFadeEvents AddFade(SceneObject fade) => fade.AddComponent<WS_FadeFunction>();
}
