/*
 * Times the construction of word search grids from an easy and a hard list. Setup loads the lists
 * and draws the words beforehand, which keeps file reading out of the measured time; the
 * command-line modes get their lists from ShippedLists as well.
 */
using BenchmarkDotNet.Attributes;
using Dictionaries;
using Vocabulo;
using Vocabulo.Engine;

namespace Vocabulo.Benchmarks;

/// <summary>One full grid generation (100 attempts) on nine words of a shipped subject.</summary>
[MemoryDiagnoser]
public class GeneratorBenchmarks
{
    private Dictionary _easy = null!, _hard = null!;
    private List<Word> _easyWords = null!, _hardWords = null!;

    [GlobalSetup]
    public void Setup()
    {
        _easy = ShippedLists.Load(GameDifficulty.Easy);
        _hard = ShippedLists.Load(GameDifficulty.Hard);
        _easyWords = ShippedLists.NineWords(_easy, 0);
        _hardWords = ShippedLists.NineWords(_hard, 0);
        // Both sources are seeded once here and not before each measured call, so successive calls
        // do not restart from the same seed.
        Rng.Seed(1);
        ThreadSafeRandom.Seed(1);
    }

    [Benchmark(Description = "Elementary 8 x 8")]
    public WordSearchGenerator Elementary() => new(_easyWords, GameDifficulty.Easy, WordDirections.Easy, _easy);

    [Benchmark(Description = "Advanced 10 x 10")]
    public WordSearchGenerator Advanced() => new(_hardWords, GameDifficulty.Hard, WordDirections.All, _hard);
}

public static class ShippedLists
{
    public static Dictionary Load(GameDifficulty d)
    {
        // Folder names differ from the enum names: Medium reads "Intermediate", and a value other
        // than Easy or Medium reads "Hard".
        var folder = d switch { GameDifficulty.Easy => "Easy", GameDifficulty.Medium => "Intermediate", _ => "Hard" };
        var path = Path.Combine(AppContext.BaseDirectory, "resources", "WS", folder, "EN.txt");
        return new Dictionary(File.ReadAllText(path), DictionaryLoader.MinimumWordLength, d == GameDifficulty.Hard ? 10 : 8, path);
    }

    /// <summary>Nine words of a subject, as a puzzle draws them.</summary>
    public static List<Word> NineWords(Dictionary dict, int subject) =>
        dict.subjectList_[subject % dict.subjectList_.Count].indexes_.Take(9).Select(i => dict.wordList_[i]).ToList();
}
