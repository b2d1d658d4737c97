using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo;

/// <summary>One step on the grid; rows count downwards, columns to the right.</summary>
public enum Directions
{
    RIGHT = 0,
    LEFT = 1,
    DOWN = 2,
    UP = 3,
    RIGHT_DOWN = 4,
    LEFT_UP = 5,
    RIGHT_UP = 6,
    LEFT_DOWN = 7,
}

/// <summary>The reading directions a word may be hidden along.</summary>
public struct WordDirections
{
    public bool right_, left_, down_, up_, rightDown_, leftUp_, rightUp_, leftDown_;

    /// <summary>Right, down, right-down and right-up only.</summary>
    public static WordDirections Easy => new() { right_ = true, down_ = true, rightDown_ = true, rightUp_ = true };

    public static WordDirections All => new()
    {
        right_ = true,
        left_ = true,
        down_ = true,
        up_ = true,
        rightDown_ = true,
        leftUp_ = true,
        rightUp_ = true,
        leftDown_ = true,
    };

    /// <summary>The flags a difficulty plays with: Easy reads forwards only, the others every way.</summary>
    public static WordDirections For(GameDifficulty d) => d == GameDifficulty.Easy ? Easy : All;

    public readonly bool IsSet(Directions d) => d switch
    {
        Directions.RIGHT => right_,
        Directions.LEFT => left_,
        Directions.DOWN => down_,
        Directions.UP => up_,
        Directions.RIGHT_DOWN => rightDown_,
        Directions.LEFT_UP => leftUp_,
        Directions.RIGHT_UP => rightUp_,
        Directions.LEFT_DOWN => leftDown_,
        _ => false,
    };
}

/// <summary>One cell of the generator's grid.</summary>
public sealed class LogicalLetter
{
    public char letter_;
    public int row_, col_;
    public bool gotLetter;

    public LogicalLetter(char letter, int row, int col)
    {
        letter_ = letter;
        row_ = row;
        col_ = col;
        gotLetter = true;
    }

    public LogicalLetter(int row, int col)
    {
        row_ = row;
        col_ = col;
    }

    public void SetLetter(char letter)
    {
        letter_ = letter;
        gotLetter = true;
    }

    public char GetLetter() => letter_;

    public override string ToString() => gotLetter ? letter_.ToString() : ".";
}

/// <summary>A cell position.</summary>
public sealed class WS_Square
{
    public int row_, col_;

    public WS_Square() { }

    public WS_Square(int row, int col)
    {
        row_ = row;
        col_ = col;
    }

    public int GetIndex(int gridSize) => col_ + gridSize * row_;

    public override string ToString() => $"({row_}, {col_})";
}

/// <summary>A cell position of the selection line.</summary>
public sealed class RowCol(int row, int col)
{
    public int row_ = row, col_ = col;

    public override string ToString() => $"({row_}, {col_})";
}

/// <summary>A placed word: its first letter's cell and the direction to its last.</summary>
public struct wordAndPosition(Word word, WS_Square startSquare, Directions direction)
{
    public Word word_ = word;
    public WS_Square startSquare_ = startSquare;
    public Directions direction_ = direction;

    public override readonly string ToString() => $"{word_.word_} {startSquare_} {direction_}";
}

/// <summary>A candidate placement and the letters it would share with words already placed.</summary>
public struct WordPossibility(int row, int col, Directions dir, int crossLetters)
{
    public int row = row, col = col;
    public Directions dir = dir;
    public int crossLetters = crossLetters;
}

/// <summary>
/// Hides up to nine words in a square grid: 100 attempts in fresh random orders, the first attempt whose words
/// share the most letters wins, then the free cells take random letters of the alphabet.
/// </summary>
public sealed class WordSearchGenerator
{
    public const int Attempts = 100;
    private const string FallbackAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    private static readonly int[] RowStep = [0, 0, 1, -1, 1, -1, -1, 1];
    private static readonly int[] ColStep = [1, -1, 0, 0, 1, -1, 1, -1];

    public List<wordAndPosition> wordList_;
    public List<Word> allWordList_;
    public GameDifficulty difficulty_;
    public int GRID_SIZE;
    public LogicalLetter[,] panel_;

    /// <summary>Shared letters of the chosen attempt.</summary>
    public int score_;
    /// <summary>Index of the chosen attempt.</summary>
    public int chosenAttempt_;
    /// <summary>The shared letters of every attempt, in order.</summary>
    public int[] attemptScores_ = [];

    private readonly WS_GameManager? _manager;
    private readonly WordDirections _directions;
    private readonly Dictionary? _alphabet;
    private int _maximumWords;

    // the attempt being built and the best one so far: letters by cell index, '\0' for a free cell
    private char[] _cells = [];
    private char[] _best = [];
    // the attempt's grid as bit sets: taken cells, and the cells of each letter written so far
    private UInt128 _occupied;
    private char[] _maskLetters = new char[16];
    private UInt128[] _masks = new UInt128[16];
    private int _maskCount;
    private UInt128[] _match = [];
    /// <summary>For each direction and word length: the start cells whose line stays on the grid.</summary>
    private UInt128[] _ranges = [];
    private List<wordAndPosition> _bestWords = new();
    private readonly List<int> _dirBuffer = new(8);
    private WordPossibility[] _candidates = [];

    /// <summary>Reads the directions, the most words and the alphabet from the word search manager.</summary>
    public WordSearchGenerator(List<Word> wordList, GameDifficulty difficulty)
        : this(wordList, difficulty, WS_GameManager.Instance) { }

    private WordSearchGenerator(List<Word> wordList, GameDifficulty difficulty, WS_GameManager? manager)
        : this(wordList, difficulty, manager?.wordDirections_ ?? WordDirections.For(difficulty), manager?.currentDictionary_,
            manager?.maximumWords ?? 9, manager)
    { }

    /// <summary>A generator with its settings given (benchmarks, tools).</summary>
    public WordSearchGenerator(List<Word> wordList, GameDifficulty difficulty, WordDirections directions, Dictionary? alphabet, int maximumWords = 9)
        : this(wordList, difficulty, directions, alphabet, maximumWords, null) { }

    private WordSearchGenerator(List<Word> wordList, GameDifficulty difficulty, WordDirections directions, Dictionary? alphabet,
        int maximumWords, WS_GameManager? manager)
    {
        _manager = manager;
        _directions = directions;
        _alphabet = alphabet;
        _maximumWords = maximumWords;
        difficulty_ = difficulty;
        GRID_SIZE = difficulty == GameDifficulty.Hard ? 10 : 8;
        panel_ = new LogicalLetter[GRID_SIZE, GRID_SIZE];
        allWordList_ = wordList;
        wordList_ = new List<wordAndPosition>();
        InsertWords();
        FillPanel();
    }

    /// <summary>The enabled directions, in increasing value.</summary>
    public List<int> GetDirections()
    {
        var list = new List<int>(8);
        FillDirections(list);
        return list;
    }

    private void FillDirections(List<int> list)
    {
        list.Clear();
        for (int d = 0; d < 8; d++)
            if (_directions.IsSet((Directions)d)) list.Add(d);
    }

    /// <summary>One step from a cell; a step more than one cell outside the grid is an error.</summary>
    public static WS_Square ShiftPoint(WS_Square start, Directions d, int grid_size)
    {
        int i = (int)d;
        if (i < 0 || i > 7) throw new ArgumentOutOfRangeException(nameof(d), d, "not a direction");
        var next = new WS_Square(start.row_ + RowStep[i], start.col_ + ColStep[i]);
        if (next.row_ < -1 || next.row_ > grid_size || next.col_ < -1 || next.col_ > grid_size)
            throw new InvalidOperationException("OUT OF BOUNDS");
        return next;
    }

    public void CreatePanel()
    {
        for (int r = 0; r < GRID_SIZE; r++)
        {
            for (int c = 0; c < GRID_SIZE; c++)
                panel_[r, c] = new LogicalLetter(r, c);
        }
    }

    /// <summary>Whether the word can be written from the cell along the direction, and how many letters it would share.</summary>
    public bool CanInsert2(string word, int row, int col, Directions d, out int crossLetters)
    {
        crossLetters = 0;
        int dr = RowStep[(int)d], dc = ColStep[(int)d];
        for (int i = 0; i < word.Length; i++)
        {
            if (row < 0 || row >= GRID_SIZE || col < 0 || col >= GRID_SIZE) return false;
            char there = _cells[row * GRID_SIZE + col];
            if (there != '\0')
            {
                if (there != word[i]) return false;
                crossLetters++;
            }
            row += dr;
            col += dc;
        }
        return true;
    }

    /// <summary>Places the word at one of its best-sharing candidates, drawn at random; false when it fits nowhere.</summary>
    public bool TryInsertWord(string word, out WS_Square start, out Directions direction, out int crossLetters2)
    {
        var dirs = _dirBuffer;
        FillDirections(dirs);
        dirs.Shuffle();
        crossLetters2 = 0;
        start = null!;
        direction = Directions.RIGHT;
        int n = GRID_SIZE, last = word.Length - 1;
        if (word.Length == 0 || last >= n) return false;
        // the candidate list: appended while a candidate shares as many letters as the last one, the last one
        // replaced when a candidate shares more
        var list = _candidates;
        int count = 0, lastCross = 0;
        var cells = _cells;
        // the grid as bit sets (bit = cell index): the taken cells, and for each letter of the word the cells holding it
        var match = _match;
        for (int i = 0; i <= last; i++) match[i] = MaskOf(word[i]);
        UInt128 occ = _occupied;
        for (int k = 0; k < dirs.Count; k++)
        {
            int d = dirs[k], step = RowStep[d] * n + ColStep[d];
            // a start is refused when a letter of its line lands on a taken cell holding another letter
            UInt128 bad = 0, touched = 0;
            if (occ != 0)
            {
                for (int i = 0, sh = 0; i <= last; i++, sh += step)
                {
                    UInt128 o = sh >= 0 ? occ >> sh : occ << -sh;
                    UInt128 m = sh >= 0 ? match[i] >> sh : match[i] << -sh;
                    bad |= o & ~m;
                    touched |= o;
                }
            }
            // the starts whose line stays on the grid, in row-by-row order (increasing cell index)
            UInt128 valid = _ranges[d * n + last] & ~bad;
            ulong half = (ulong)valid, touchedHalf = (ulong)touched;
            for (int baseIndex = 0; baseIndex < 128; baseIndex += 64)
            {
                while (half != 0)
                {
                    int bit = System.Numerics.BitOperations.TrailingZeroCount(half);
                    half &= half - 1;
                    int at = baseIndex + bit, c = 0;
                    if ((touchedHalf >> bit & 1) != 0)
                    {
                        for (int i = 0, p = at; i <= last; i++, p += step)
                            if (cells[p] != '\0') c++;
                    }

                    if (count == 0 || c == lastCross) list[count++] = new WordPossibility(at / n, at % n, (Directions)d, c);
                    else if (c > lastCross) list[count - 1] = new WordPossibility(at / n, at % n, (Directions)d, c);
                    else continue;
                    lastCross = c;
                }
                half = (ulong)(valid >> 64);
                touchedHalf = (ulong)(touched >> 64);
            }
        }
        if (count == 0) return false;
        var chosen = list[Rng.Range(0, count)];
        start = new WS_Square(chosen.row, chosen.col);
        direction = chosen.dir;
        crossLetters2 = chosen.crossLetters;
        int w = chosen.row * n + chosen.col, s = RowStep[(int)chosen.dir] * n + ColStep[(int)chosen.dir];
        for (int i = 0; i < word.Length; i++, w += s)
        {
            if (cells[w] != '\0') continue;
            cells[w] = word[i];
            _occupied |= UInt128.One << w;
            AddToMask(word[i], w);
        }
        return true;
    }

    private UInt128 MaskOf(char letter)
    {
        for (int i = 0; i < _maskCount; i++)
            if (_maskLetters[i] == letter) return _masks[i];
        return 0;
    }

    private void AddToMask(char letter, int cell)
    {
        for (int i = 0; i < _maskCount; i++)
        {
            if (_maskLetters[i] == letter)
            {
                _masks[i] |= UInt128.One << cell;
                return;
            }
        }

        if (_maskCount == _masks.Length)
        {
            Array.Resize(ref _masks, _maskCount * 2);
            Array.Resize(ref _maskLetters, _maskCount * 2);
        }
        _maskLetters[_maskCount] = letter;
        _masks[_maskCount++] = UInt128.One << cell;
    }

    private static UInt128[] StartRanges(int n)
    {
        var ranges = new UInt128[8 * n];
        for (int d = 0; d < 8; d++)
        {
            for (int last = 0; last < n; last++)
            {
                int dr = RowStep[d], dc = ColStep[d];
                int rowLo = dr < 0 ? last : 0, rowHi = dr > 0 ? n - 1 - last : n - 1;
                int colLo = dc < 0 ? last : 0, colHi = dc > 0 ? n - 1 - last : n - 1;
                UInt128 mask = 0;
                for (int r = rowLo; r <= rowHi; r++)
                    for (int c = colLo; c <= colHi; c++) mask |= UInt128.One << (r * n + c);
                ranges[d * n + last] = mask;
            }
        }

        return ranges;
    }

    public void InsertWords()
    {
        int attempts = 1;
        if (difficulty_.IsValid())
        {
            _maximumWords = 9;
            if (_manager != null) _manager.maximumWords = 9;
            attempts = Attempts;
        }
        attemptScores_ = new int[attempts];
        _cells = new char[GRID_SIZE * GRID_SIZE];
        _best = new char[GRID_SIZE * GRID_SIZE];
        _candidates = new WordPossibility[8 * GRID_SIZE * GRID_SIZE];
        _match = new UInt128[GRID_SIZE];
        _ranges = StartRanges(GRID_SIZE);
        int bestScore = 0;
        for (int a = 0; a < attempts; a++)
        {
            wordList_.Clear();
            Array.Clear(_cells);
            _occupied = 0;
            _maskCount = 0;
            allWordList_.Shuffle();
            int placed = 0, score = 0;
            foreach (var w in allWordList_)
            {
                if (!TryInsertWord(w.word_, out var start, out var dir, out int cross)) continue;
                wordList_.Add(new wordAndPosition(w, start, dir));
                score += cross;
                placed++;
                if (placed == _maximumWords) break;
            }
            attemptScores_[a] = score;
            // the first attempt stands until a later one shares strictly more letters
            if (a == 0 || score > bestScore)
            {
                bestScore = score;
                chosenAttempt_ = a;
                Array.Copy(_cells, _best, _cells.Length);
                (_bestWords, wordList_) = (wordList_, _bestWords);
            }
        }
        score_ = bestScore;
        wordList_ = _bestWords;
        _bestWords = new List<wordAndPosition>();
        CreatePanel();
        for (int r = 0; r < GRID_SIZE; r++)
        {
            for (int c = 0; c < GRID_SIZE; c++)
            {
                char ch = _best[r * GRID_SIZE + c];
                if (ch != '\0') panel_[r, c] = new LogicalLetter(ch, r, c);
            }
        }
    }

    /// <summary>Gives every free cell a random letter of the word list's alphabet.</summary>
    public void FillPanel()
    {
        bool noAlphabet = _alphabet == null || _alphabet.letterList_.Count == 0;
        if (noAlphabet && _alphabet != null) Log.Warning("The word list has an empty alphabet line; the grid is filled with the letters A to Z.");
        for (int r = 0; r < GRID_SIZE; r++)
        {
            for (int c = 0; c < GRID_SIZE; c++)
            {
                var cell = panel_[r, c];
                if (cell.gotLetter) continue;
                cell.SetLetter(noAlphabet ? FallbackAlphabet[Rng.Range(0, FallbackAlphabet.Length)] : _alphabet!.GetRandomLetter());
            }
        }
    }

    /// <summary>The cells of a placed word, first letter first.</summary>
    public List<RowCol> CellsOf(wordAndPosition placed)
    {
        var cells = new List<RowCol>(placed.word_.word_.Length);
        var at = placed.startSquare_;
        for (int i = 0; i < placed.word_.word_.Length; i++)
        {
            cells.Add(new RowCol(at.row_, at.col_));
            if (i < placed.word_.word_.Length - 1) at = ShiftPoint(at, placed.direction_, GRID_SIZE);
        }
        return cells;
    }

    /// <summary>The grid as text, one row a line (diagnostics).</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < GRID_SIZE; r++)
        {
            for (int c = 0; c < GRID_SIZE; c++) sb.Append(panel_[r, c]?.ToString() ?? "?");
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
