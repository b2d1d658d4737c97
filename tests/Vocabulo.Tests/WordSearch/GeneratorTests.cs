/*
 * Tests the word search generator on shipped and made-up word lists, with fixed seeds so that a
 * failure can be repeated. Most cases call Generate, which seeds both random sources and builds a
 * grid, and then AssertSound, which checks the cells, the placed words and the score. Reference
 * builds the same grid by a plain, slow method and is compared with the generator draw for draw.
 * The random sources are shared static state and the generator shuffles the list it is given, so a
 * comparison needs a fresh seed and its own copy of the words.
 */
using Dictionaries;
using Vocabulo.Engine;

namespace Vocabulo.Tests.WordSearch;

public class GeneratorTests
{
    /// <summary>
    /// The directions that run left or straight up. RIGHT_UP is not among them, so Easy may still
    /// use it.
    /// </summary>
    private static readonly Directions[] Backwards = [Directions.LEFT, Directions.UP, Directions.LEFT_UP, Directions.LEFT_DOWN];

    /// <summary>Runs per property: a few hundred in the suite, ten times as many with VOCABULO_LONG_TESTS=1.</summary>
    private static int Runs(int n) => Environment.GetEnvironmentVariable("VOCABULO_LONG_TESTS") == "1" ? n * 10 : n;

    /// <summary>
    /// The last argument equals the side of that difficulty's grid, 8 or 10. A difficulty other
    /// than Easy or Medium gets the Hard list.
    /// </summary>
    private static Dictionary Shipped(GameDifficulty d)
    {
        var (folder, max) = d switch { GameDifficulty.Easy => ("Easy", 8), GameDifficulty.Medium => ("Intermediate", 8), _ => ("Hard", 10) };
        return new Dictionary(File.ReadAllText(Path.Combine(AppHost.ResourcesFolder, "WS", folder, "EN.txt")), 4, max);
    }

    /// <summary>
    /// A minimal dictionary text, used for its letters alone: they fill the free cells, while the
    /// tests pass their own words to the generator.
    /// </summary>
    private static Dictionary Alphabet(string letters) => new("EN\n" + letters + "\n#S\nWORD\n#End\n", 1, 0);

    private static WordSearchGenerator Generate(int seed, GameDifficulty d, Dictionary alphabet, params string[] words) =>
        Generate(seed, d, alphabet, words.Select(w => new Word(w, "S")).ToList());

    /// <summary>
    /// Seeds both sources right before the constructor runs, because the result depends on both and
    /// an earlier test may have drawn from them.
    /// </summary>
    private static WordSearchGenerator Generate(int seed, GameDifficulty d, Dictionary alphabet, List<Word> words)
    {
        Rng.Seed(seed);
        ThreadSafeRandom.Seed(seed);
        return new WordSearchGenerator(words, d, WordDirections.For(d), alphabet);
    }

    /// <summary>
    /// Reads the letters from the finished grid and not from the word, so a later word or a filler
    /// that overwrote a cell would show.
    /// </summary>
    private static string ReadBack(WordSearchGenerator g, wordAndPosition p)
    {
        var chars = g.CellsOf(p).Select(c => g.panel_[c.row_, c.col_].letter_).ToArray();
        return new string(chars);
    }

    /// <summary>Every cell a placed word covers; shared cells once.</summary>
    private static HashSet<(int, int)> Covered(WordSearchGenerator g) =>
        g.wordList_.SelectMany(p => g.CellsOf(p)).Select(c => (c.row_, c.col_)).ToHashSet();

    /// <summary>
    /// Holds for any grid, including one with no words, so callers that expect words must assert
    /// that themselves.
    /// </summary>
    private static void AssertSound(WordSearchGenerator g, Dictionary alphabet, IReadOnlyCollection<string> candidates)
    {
        int n = g.GRID_SIZE;
        Assert.Equal(g.difficulty_ == GameDifficulty.Hard ? 10 : 8, n);
        Assert.InRange(g.wordList_.Count, 0, Math.Min(9, candidates.Count));
        // Letters of placed words are accepted next to the alphabet, because a word may use
        // letters the alphabet lacks, such as LION with the alphabet XYZ.
        var placedLetters = new HashSet<char>(g.wordList_.SelectMany(p => p.word_.word_));
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                var cell = g.panel_[r, c];
                Assert.True(cell.gotLetter);
                Assert.Equal((r, c), (cell.row_, cell.col_));
                Assert.True(alphabet.letterList_.Contains(cell.letter_.ToString()) || placedLetters.Contains(cell.letter_),
                    $"cell ({r}, {c}) holds '{cell.letter_}', in neither the alphabet nor a placed word");
            }
        }

        foreach (var p in g.wordList_)
        {
            Assert.True(p.word_.word_.Length <= n, $"{p.word_.word_} is longer than the grid");
            Assert.Equal(p.word_.word_, ReadBack(g, p));
            if (g.difficulty_ == GameDifficulty.Easy) Assert.DoesNotContain(p.direction_, Backwards);
        }
        // the chosen attempt is the first with the highest score, and its score is the letters its words share
        Assert.Equal(WordSearchGenerator.Attempts, g.attemptScores_.Length);
        Assert.Equal(g.attemptScores_.Max(), g.score_);
        // IndexOf finds the first match, so this also checks that a tie goes to the earlier
        // attempt.
        Assert.Equal(Array.IndexOf(g.attemptScores_, g.score_), g.chosenAttempt_);
        // Letters placed minus cells covered gives the letters shared. LION laid twice on the same
        // cells has 8 letters on 4 cells, a score of 4.
        Assert.Equal(g.wordList_.Sum(p => p.word_.word_.Length) - Covered(g).Count, g.score_);
    }

    /// <summary>
    /// Besides soundness, collects the directions used over all seeds: a direction that is allowed
    /// but never chosen makes the final count too low.
    /// </summary>
    [Theory]
    [InlineData(GameDifficulty.Easy, 100)]
    [InlineData(GameDifficulty.Medium, 70)]
    [InlineData(GameDifficulty.Hard, 70)]
    public void ShippedLists_EverySeedGivesASoundGrid(GameDifficulty d, int runs)
    {
        var dict = Shipped(d);
        var seen = new HashSet<Directions>();
        for (int seed = 0; seed < Runs(runs); seed++)
        {
            // The seed also picks the subject, so the runs go round the subjects in turn.
            var subject = dict.subjectList_[seed % dict.subjectList_.Count];
            var words = subject.indexes_.Take(9).Select(i => dict.wordList_[i]).ToList();
            var g = Generate(seed, d, dict, words);
            AssertSound(g, dict, words.Select(w => w.word_).ToList());
            Assert.NotEmpty(g.wordList_);
            foreach (var p in g.wordList_) seen.Add(p.direction_);
        }
        Assert.Equal(d == GameDifficulty.Easy ? 4 : 8, seen.Count);
    }

    [Fact]
    public void MadeUpLists_EverySeedGivesASoundGrid()
    {
        var alphabet = Alphabet("ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        // A fixed seed keeps the made-up lists the same from run to run.
        var random = new Random(99);
        for (int run = 0; run < Runs(90); run++)
        {
            var d = GameDifficultyNames.All[run % 3];
            // from 1 to 14 words of 1 to 12 letters over a small alphabet, so that they cross often
            var words = Enumerable.Range(0, random.Next(1, 15))
                .Select(_ => new string(Enumerable.Range(0, random.Next(1, 13)).Select(_ => "AEIRSTN"[random.Next(7)]).ToArray()))
                .ToList();
            var g = Generate(run, d, alphabet, words.ToArray());
            AssertSound(g, alphabet, words);
            int fitting = words.Count(w => w.Length <= g.GRID_SIZE);
            // The first word that is short enough meets an empty grid and must find a place. So
            // the grid is without words exactly when no word fits.
            Assert.Equal(fitting > 0, g.wordList_.Count > 0);
        }
    }

    [Fact]
    public void TheSameSeed_GivesTheSameGrid()
    {
        var dict = Shipped(GameDifficulty.Hard);
        // Builds a new list on each call, since the generator reorders the one it gets and a
        // second run would otherwise start from another order.
        string Grid(int seed) => Generate(seed, GameDifficulty.Hard, dict, dict.subjectList_[2].indexes_.Take(9).Select(i => dict.wordList_[i]).ToList()).ToString();
        Assert.Equal(Grid(5), Grid(5));
        Assert.NotEqual(Grid(5), Grid(6));
    }

    /// <summary>
    /// The long words have 9 and 11 letters, one more than their grids' sides of 8 and 10. They
    /// must be passed over without stopping LION from being placed.
    /// </summary>
    [Theory]
    [InlineData(GameDifficulty.Easy, "ELEPHANTS")]
    [InlineData(GameDifficulty.Hard, "HIPPOPOTAMI")]
    public void AWordLongerThanTheGrid_IsNeverPlaced(GameDifficulty d, string longWord)
    {
        var alphabet = Alphabet("ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        for (int seed = 0; seed < 30; seed++)
        {
            var g = Generate(seed, d, alphabet, longWord, "LION");
            Assert.Equal(["LION"], g.wordList_.Select(p => p.word_.word_));
        }
        // With no other word the grid has to come out complete all the same, filled from the
        // alphabet and with a score of 0.
        var none = Generate(1, d, alphabet, longWord);
        Assert.Empty(none.wordList_);
        AssertSound(none, alphabet, [longWord]);
    }

    /// <summary>
    /// A word of 8 letters on a side of 8 leaves no slack: its ends are 7 apart in rows, in columns
    /// or in both, and both together is possible only from corner to corner.
    /// </summary>
    [Theory]
    [InlineData(GameDifficulty.Easy, "ABCDEFGH")]
    [InlineData(GameDifficulty.Hard, "ABCDEFGHIJ")]
    public void AWordAsLongAsTheGrid_LiesAlongAFullRowColumnOrCornerDiagonal(GameDifficulty d, string word)
    {
        var alphabet = Alphabet("XYZ");
        for (int seed = 0; seed < 60; seed++)
        {
            var g = Generate(seed, d, alphabet, word);
            var p = Assert.Single(g.wordList_);
            var cells = g.CellsOf(p);
            int last = g.GRID_SIZE - 1;
            var (a, b) = ((cells[0].row_, cells[0].col_), (cells[^1].row_, cells[^1].col_));
            bool fullRow = a.Item1 == b.Item1 && Math.Abs(a.Item2 - b.Item2) == last;
            bool fullColumn = a.Item2 == b.Item2 && Math.Abs(a.Item1 - b.Item1) == last;
            bool corners = Math.Abs(a.Item1 - b.Item1) == last && Math.Abs(a.Item2 - b.Item2) == last;
            Assert.True(fullRow || fullColumn || corners, $"{p} is not corner to corner");
        }
    }

    /// <summary>
    /// Equal letters may share a cell, so nothing keeps two equal words apart, and the scoring
    /// favours such an overlap. It depends on the draws, so the test asks for more than half the
    /// seeds and not for all.
    /// </summary>
    [Fact]
    public void TwoEqualWords_CanLieOnTopOfEachOther_AndThenShareEveryLetter()
    {
        var alphabet = Alphabet("XYZ");
        int onTop = 0;
        for (int seed = 0; seed < 40; seed++)
        {
            var g = Generate(seed, GameDifficulty.Medium, alphabet, "LION", "LION", "PLANT", "PLAN");
            AssertSound(g, alphabet, ["LION", "LION", "PLANT", "PLAN"]);
            var lions = g.wordList_.Where(p => p.word_.word_ == "LION").Select(p => string.Join(" ", g.CellsOf(p).Select(c => c.ToString())));
            // a word is the same placement read either way
            var sets = g.wordList_.Where(p => p.word_.word_ == "LION").Select(p => g.CellsOf(p).Select(c => (c.row_, c.col_)).ToHashSet()).ToList();
            if (sets.Count == 2 && sets[0].SetEquals(sets[1])) onTop++;
            Assert.Equal(2, lions.Count());
        }
        // the best attempt shares the most letters: the four of LION, the four of PLAN inside PLANT
        Assert.True(onTop > 20, $"only {onTop} of 40 grids put the two equal words on top of each other");
    }

    /// <summary>
    /// Letters are compared with their case: "c" may not lie on "C". So "cat" must stay clear of
    /// the cells of both other words, which may overlap each other.
    /// </summary>
    [Fact]
    public void LowerAndUpperCase_ShareNoLetters_AndNoAttemptScores()
    {
        var alphabet = Alphabet("ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        for (int seed = 0; seed < 20; seed++)
        {
            var g = Generate(seed, GameDifficulty.Easy, alphabet, "cat", "CAT", "CATS");
            Assert.Equal(3, g.wordList_.Count);
            AssertSound(g, alphabet, ["cat", "CAT", "CATS"]);
            var lower = g.CellsOf(g.wordList_.Single(p => p.word_.word_ == "cat")).Select(c => (c.row_, c.col_));
            var upper = g.wordList_.Where(p => p.word_.word_ != "cat").SelectMany(p => g.CellsOf(p)).Select(c => (c.row_, c.col_));
            Assert.Empty(lower.Intersect(upper));
        }
    }

    /// <summary>
    /// No letter occurs in two of these words, so all attempts score 0 and the tie must go to
    /// attempt 0.
    /// </summary>
    [Fact]
    public void WhenNoAttemptShares_TheFirstAttemptIsKept()
    {
        var alphabet = Alphabet("XYZ");
        var g = Generate(3, GameDifficulty.Medium, alphabet, "ABCD", "EFGH", "IJKL", "MNOP");
        Assert.All(g.attemptScores_, s => Assert.Equal(0, s));
        Assert.Equal(0, g.chosenAttempt_);
        // the first attempt replayed on its own gives the same grid
        Rng.Seed(3);
        ThreadSafeRandom.Seed(3);
        var words = new[] { "ABCD", "EFGH", "IJKL", "MNOP" }.Select(w => new Word(w, "S")).ToList();
        var firstOnly = new WordSearchGenerator(words, (GameDifficulty)11, WordDirections.All, alphabet);
        // Compares the cells covered and not the letters, because the fillers are drawn after one
        // attempt here and after all the attempts in the other grid, so they can differ.
        Assert.Equal(Covered(g), Covered(firstOnly));
    }

    /// <summary>
    /// The words have three letters and find room easily, so none is skipped and the limit of nine
    /// alone decides how many are placed.
    /// </summary>
    [Theory]
    [InlineData(12, 9)]
    [InlineData(5, 5)]
    public void AtMostNineWords_InTheOrderOfTheShuffledList(int candidates, int placed)
    {
        var alphabet = Alphabet("XYZ");
        var words = Enumerable.Range(0, candidates).Select(i => new Word("W" + (char)('A' + i) + "Q", "S")).ToList();
        Rng.Seed(8);
        ThreadSafeRandom.Seed(8);
        // a difficulty outside the three makes one attempt, so the caller's list keeps that attempt's order
        var g = new WordSearchGenerator(words, (GameDifficulty)11, WordDirections.All, alphabet);
        Assert.Equal(placed, g.wordList_.Count);
        // The constructor has shuffled words by now, so this compares with the shuffled order and
        // not with the order in which the list was made.
        Assert.Equal(words.Take(placed).Select(w => w.word_), g.wordList_.Select(p => p.word_.word_));
    }

    /// <summary>The generation as its rules read, written plainly: every attempt's grid kept, every cell tested.</summary>
    private static (string Grid, string Words) Reference(List<Word> words, GameDifficulty d, Dictionary alphabet)
    {
        // Row and column steps, indexed by the numeric value of Directions: entry 0 is one column
        // to the right. Reordering the enum would break this table.
        int[] dr = [0, 0, 1, -1, 1, -1, -1, 1], dc = [1, -1, 0, 0, 1, -1, 1, -1];
        int n = d == GameDifficulty.Hard ? 10 : 8;
        var flags = WordDirections.For(d);
        var attempts = new List<(char[,] Grid, List<string> Placed, int Score)>();
        for (int a = 0; a < 100; a++)
        {
            var grid = new char[n, n];
            var placed = new List<string>();
            int score = 0;
            // Shuffles the order left by the previous attempt, not the original one. The draws
            // must come in the generator's order, words first, then directions, then the
            // placement, or the two random streams drift apart.
            words.Shuffle();
            foreach (var w in words)
            {
                var dirs = Enumerable.Range(0, 8).Where(k => flags.IsSet((Directions)k)).ToList();
                dirs.Shuffle();
                var list = new List<(int R, int C, int D, int X)>();
                foreach (int k in dirs)
                {
                    for (int r = 0; r < n; r++)
                    {
                        for (int c = 0; c < n; c++)
                        {
                            int x = 0, rr = r, cc = c;
                            bool fits = true;
                            foreach (char ch in w.word_)
                            {
                                // A free cell holds '\0'. A word fits if each of its cells is
                                // inside the grid and is free or already holds the same letter.
                                if (rr < 0 || rr >= n || cc < 0 || cc >= n || grid[rr, cc] != '\0' && grid[rr, cc] != ch) { fits = false; break; }
                                if (grid[rr, cc] == ch) x++;
                                rr += dr[k];
                                cc += dc[k];
                            }
                            if (!fits) continue;
                            // A placement equal to the last entry is added, a better one replaces
                            // just that last entry, and a worse one is dropped. Overlaps of 0, 0,
                            // 1, 1 leave 0, 1, 1, so an entry with a smaller overlap can stay in
                            // the list and be drawn.
                            if (list.Count == 0 || x == list[^1].X) list.Add((r, c, k, x));
                            else if (x > list[^1].X) list[^1] = (r, c, k, x);
                        }
                    }
                }

                // A word with no place is skipped before the draw, so it takes no number from Rng.
                if (list.Count == 0) continue;
                var (r0, c0, d0, x0) = list[Rng.Range(0, list.Count)];
                for (int i = 0; i < w.word_.Length; i++) grid[r0 + dr[d0] * i, c0 + dc[d0] * i] = w.word_[i];
                // Must have the same form as the text of a wordAndPosition, since the test
                // compares the joined strings.
                placed.Add($"{w.word_} ({r0}, {c0}) {(Directions)d0}");
                score += x0;
                // Stops at nine words, so the rest are not tried and their directions are not
                // shuffled.
                if (placed.Count == 9) break;
            }
            attempts.Add((grid, placed, score));
        }
        int best = 0;
        // The strict comparison keeps the earlier attempt on a tie.
        for (int a = 1; a < attempts.Count; a++)
            if (attempts[a].Score > attempts[best].Score) best = a;
        var chosen = attempts[best].Grid;
        var text = new System.Text.StringBuilder();
        for (int r = 0; r < n; r++)
        {
            for (int c = 0; c < n; c++)
            {
                // Fills the chosen attempt alone, row by row, so that the filler letters are drawn
                // in the generator's order.
                if (chosen[r, c] == '\0') chosen[r, c] = alphabet.GetRandomLetter();
                text.Append(chosen[r, c]);
            }
            text.Append('\n');
        }
        return (text.ToString(), string.Join(" ", attempts[best].Placed));
    }

    /// <summary>
    /// Guards the exact sequence of random draws: a change that gives equally sound grids but draws
    /// in another order fails here.
    /// </summary>
    [Theory]
    [InlineData(GameDifficulty.Easy)]
    [InlineData(GameDifficulty.Medium)]
    [InlineData(GameDifficulty.Hard)]
    public void TheGenerator_DrawsTheSameGridsAsItsRulesWrittenPlainly(GameDifficulty d)
    {
        var dict = Shipped(d);
        for (int seed = 0; seed < 6; seed++)
        {
            var words = dict.subjectList_[seed * 5 % dict.subjectList_.Count].indexes_.Take(9).Select(i => dict.wordList_[i]).ToList();
            var g = Generate(seed, d, dict, words.ToList());
            // Seeds again, because the generator has used up numbers from both sources. Each side
            // gets its own copy of the words for the same reason.
            Rng.Seed(seed);
            ThreadSafeRandom.Seed(seed);
            var (grid, placed) = Reference(words.ToList(), d, dict);
            Assert.Equal(placed, string.Join(" ", g.wordList_));
            Assert.Equal(grid, g.ToString());
        }
    }

    /// <summary>
    /// Each case starts at an edge and steps outwards. From (0, 7), RIGHT gives (0, 8), one cell
    /// outside, which is allowed so that a walk can end past its last letter; a further step from
    /// there throws.
    /// </summary>
    [Theory]
    [InlineData(Directions.RIGHT, 0, 7)]
    [InlineData(Directions.LEFT_UP, 0, 0)]
    [InlineData(Directions.DOWN, 7, 3)]
    public void ShiftPoint_StepsOneCell_AndRefusesASecondStepOutside(Directions d, int row, int col)
    {
        var from = new WS_Square(row, col);
        var next = WordSearchGenerator.ShiftPoint(from, d, 8);
        Assert.InRange(next.row_, -1, 8);
        var e = Assert.Throws<InvalidOperationException>(() => WordSearchGenerator.ShiftPoint(next, d, 8));
        Assert.Equal("OUT OF BOUNDS", e.Message);
    }
}
