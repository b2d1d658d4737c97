/*
 * Replays recorded review histories through the Fsrs scheduler and compares each resulting memory
 * state with the expected row. The tab-separated table is read once into a dictionary of
 * histories, whose names become the cases of the theory. A separate fact checks that the table
 * itself is broad enough, so that a shortened table cannot pass quietly.
 */
using System.Globalization;
using Vocabulo.Learning;
using Xunit.Abstractions;

namespace Vocabulo.Tests.Reviews;

/// <summary>Every review history of the reference table (see README.md beside it) replayed through the scheduler.</summary>
public class FsrsReferenceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Allowed absolute difference for stability and difficulty; intervals are whole days and must
    /// match exactly.
    /// </summary>
    private const double Tolerance = 1e-4;

    private sealed record Step(int ElapsedDays, Grade Grade, double Stability, double Difficulty, int Interval);

    private static readonly Dictionary<string, List<Step>> Histories = Load();

    /// <summary>
    /// Columns are history, step number, elapsed days, grade letter, stability, difficulty and
    /// interval. Numbers are parsed culture-invariantly, so a decimal comma on the machine does not
    /// matter, and an unknown grade letter throws with the whole line.
    /// </summary>
    private static Dictionary<string, List<Step>> Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Reviews", "fsrs-reference.tsv");
        var histories = new Dictionary<string, List<Step>>();
        foreach (var line in File.ReadLines(path))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var f = line.Split('\t');
            var grade = f[3] switch { "A" => Grade.Again, "H" => Grade.Hard, "G" => Grade.Good, "E" => Grade.Easy, _ => throw new FormatException(line) };
            var step = new Step(int.Parse(f[2], CultureInfo.InvariantCulture), grade, double.Parse(f[4], CultureInfo.InvariantCulture),
                double.Parse(f[5], CultureInfo.InvariantCulture), int.Parse(f[6], CultureInfo.InvariantCulture));
            if (!histories.TryGetValue(f[0], out var steps)) histories[f[0]] = steps = new();
            // The step number must equal the steps read so far, 0 for a history's first row, so a
            // lost or shuffled row fails at loading.
            Assert.Equal(int.Parse(f[1], CultureInfo.InvariantCulture), steps.Count);
            steps.Add(step);
        }
        return histories;
    }

    public static TheoryData<string> HistoryNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in Histories.Keys) data.Add(name);
        return data;
    }

    [Fact]
    public void The_table_covers_every_grade_same_day_reviews_long_gaps_and_lapses()
    {
        // First steps are left out because there is no earlier review for their elapsed days to
        // count from.
        var steps = Histories.Values.SelectMany(s => s.Skip(1)).ToList();
        Assert.True(Histories.Count >= 30);
        foreach (var g in Enum.GetValues<Grade>())
        {
            Assert.Contains(Histories.Values, h => h[0].Grade == g);
            Assert.Contains(steps, s => s.Grade == g && s.ElapsedDays == 0);
            Assert.Contains(steps, s => s.Grade == g && s.ElapsedDays >= 365);
        }
        Assert.Contains(Histories.Values, h => h.Skip(1).Any(s => s.Grade == Grade.Again) && h.Count >= 5);
    }

    [Theory]
    [MemberData(nameof(HistoryNames))]
    public void The_scheduler_matches_the_reference(string history)
    {
        var fsrs = new Fsrs(desiredRetention: 0.9);
        CardMemory? card = null;
        double worst = 0;
        var steps = Histories[history];
        for (int i = 0; i < steps.Count; i++)
        {
            var s = steps[i];
            // The first step has no card yet and uses the grade alone. Later steps build on the
            // computed card, not on the table's values, so an error carries on into the following
            // steps.
            var next = card is { } c ? fsrs.Next(c, s.ElapsedDays, s.Grade) : fsrs.First(s.Grade);
            Assert.True(Math.Abs(next.Stability - s.Stability) <= Tolerance, $"step {i}: stability {next.Stability}, expected {s.Stability}");
            Assert.True(Math.Abs(next.Difficulty - s.Difficulty) <= Tolerance, $"step {i}: difficulty {next.Difficulty}, expected {s.Difficulty}");
            Assert.True(next.IntervalDays == s.Interval, $"step {i}: interval {next.IntervalDays}, expected {s.Interval}");
            worst = Math.Max(worst, Math.Max(Math.Abs(next.Stability - s.Stability), Math.Abs(next.Difficulty - s.Difficulty)));
            card = next;
        }
        output.WriteLine($"{steps.Count} steps, largest difference {worst:E1}");
    }
}
