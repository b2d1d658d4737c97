/*
 * Runs the word search generator from the command line. The first of --shared, --loop and --dump
 * present in the arguments selects a mode that builds grids directly and returns; without them the
 * arguments go on to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;
using Vocabulo;
using Vocabulo.Benchmarks;
using Vocabulo.Engine;

// dotnet run -c Release --project tools/Benchmarks              the generator benchmarks
// dotnet run -c Release --project tools/Benchmarks -- --shared  shared letters and placed words per grid
if (args.Contains("--shared"))
{
    foreach (var d in new[] { GameDifficulty.Easy, GameDifficulty.Medium, GameDifficulty.Hard })
    {
        var dict = ShippedLists.Load(d);
        const int runs = 2000;
        double shared = 0, placed = 0;
        int allNine = 0;
        for (int i = 0; i < runs; i++)
        {
            // Reseeding both sources with i before each grid ties the grid to its index, so a
            // rerun gives comparable figures.
            Rng.Seed(i);
            ThreadSafeRandom.Seed(i);
            // The index also picks the subject, wrapping round: with 30 subjects, run 31 draws on
            // subject 1.
            var words = ShippedLists.NineWords(dict, i);
            var g = new WordSearchGenerator(words, d, WordDirections.For(d), dict);
            shared += g.score_;
            placed += g.wordList_.Count;
            // The comparison is with the words handed in, so a subject with fewer than nine words
            // can still count as complete.
            if (g.wordList_.Count == words.Count) allNine++;
        }
        Console.WriteLine($"{d.DisplayName(),-12} {d switch { GameDifficulty.Hard => "10 x 10", _ => "8 x 8" }}: mean shared letters {shared / runs:0.00}, " +
            $"mean words placed {placed / runs:0.00}, every candidate placed in {100.0 * allNine / runs:0.0} % of grids ({runs} grids, every subject)");
    }
    return;
}
if (args.Contains("--loop"))
{
    // Advanced generations for a few seconds, for a sampling profiler
    var dict = ShippedLists.Load(GameDifficulty.Hard);
    var words = ShippedLists.NineWords(dict, 0);
    var clock = System.Diagnostics.Stopwatch.StartNew();
    int count = 0;
    // The list is loaded before the clock starts, so only generation is timed. The clock is read
    // between generations, so the last one may end past six seconds.
    while (clock.Elapsed.TotalSeconds < 6) { _ = new WordSearchGenerator(words, GameDifficulty.Hard, WordDirections.All, dict); count++; }
    Console.WriteLine($"{clock.Elapsed.TotalMilliseconds / count:0.000} ms per Advanced generation ({count} runs)");
    return;
}
if (args.Contains("--dump"))
{
    // the grids of fixed seeds, to compare two builds of the generator
    foreach (var d in new[] { GameDifficulty.Easy, GameDifficulty.Medium, GameDifficulty.Hard })
    {
        var dict = ShippedLists.Load(d);
        for (int i = 0; i < 200; i++)
        {
            Rng.Seed(i);
            ThreadSafeRandom.Seed(i);
            var g = new WordSearchGenerator(ShippedLists.NineWords(dict, i), d, WordDirections.For(d), dict);
            Console.WriteLine($"{d} {i} score {g.score_} attempt {g.chosenAttempt_}: " + string.Join(" ", g.wordList_));
            Console.Write(g.ToString());
        }
    }
    return;
}
// Reached only when none of the three modes above was asked for.
BenchmarkSwitcher.FromAssembly(typeof(GeneratorBenchmarks).Assembly).Run(args);
