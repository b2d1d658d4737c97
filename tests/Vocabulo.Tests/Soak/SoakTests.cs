using Xunit.Abstractions;

namespace Vocabulo.Tests.Soak;

/// <summary>The long run: set VOCABULO_SOAK_PUZZLES (see the README); skipped otherwise.</summary>
public sealed class LongSoakFactAttribute : FactAttribute
{
    public LongSoakFactAttribute()
    {
        // Skip is settled when the attribute is constructed, so the variable has to be in the
        // environment of the process that discovers the tests.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("VOCABULO_SOAK_PUZZLES")))
            Skip = "the long soak runs with VOCABULO_SOAK_PUZZLES set (see the README)";
    }
}

public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void EveryGameHasItsBoardsFound()
    {
        var boards = SoakRunner.FindBoards();
        Assert.Contains(boards, b => b.Game == MG_GameManager.SceneState.DE);
        Assert.Contains(boards, b => b.Game == MG_GameManager.SceneState.US);
    }

    [Fact]
    public void AShortRandomPlay_KeepsEveryInvariant()
    {
        // two seeds of 100 puzzles side by side, each game on a thread of its own: the same play as one seed of 200, in half the time
        var reports = new SoakReport[2];
        Parallel.For(0, 2, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i => reports[i] = SoakRunner.Run(seed: 1 + i, puzzles: 100));
        foreach (var r in reports) output.WriteLine(r.ToString());
        string all = string.Join("\n", reports.Select(r => r.ToString()));
        Assert.True(reports.Sum(r => r.Puzzles) >= 100, all);
        Assert.True(Games.All.Count(g => reports.Sum(r => r.PuzzlesByGame.GetValueOrDefault(g.SceneState)) > 0) >= 3, all);
        Assert.True(reports.Sum(r => r.LessonsBooked) > 0 && reports.Sum(r => r.LessonsLeft) > 0 && reports.Sum(r => r.Restarts) > 0, all);
        // missed items came due and the player played them from the Review card
        Assert.True(reports.Sum(r => r.ReviewLessons) > 0 && reports.Sum(r => r.ReviewPuzzles) > 0, all);
        // the ads came, on both networks, and the player met them every way
        int Sum(Func<SoakAdsFigures, int> f) => reports.Sum(r => f(r.Ads));
        Assert.True(Sum(a => a.Interstitials) > 0 && Sum(a => a.AppOpens) > 0 && reports.Sum(r => r.Ads.BannerSeconds) > 0 && Sum(a => a.LevelPlayStarts) > 0, all);
        Assert.True(Sum(a => a.RewardedWatched) > 0 && Sum(a => a.RewardedClosedEarly) > 0 && Sum(a => a.Rewards) > 0 && Sum(a => a.LockedCloseTaps) > 0, all);
    }

    /// <summary>A copy of the lists where each has ten entries (two lessons complete a level) and one level of each game has none.</summary>
    private static string ShortAndEmptyLists()
    {
        static string FirstLines(string list, int n) =>
            string.Join("\n", File.ReadAllLines(Path.Combine(AppHost.ResourcesFolder, list + ".txt")).Where(l => l.Length > 0).Take(n)) + "\n";
        return AppHost.ResourcesWith(new Dictionary<string, string>
        {
            ["DE/Easy"] = FirstLines("DE/Easy", 10),
            ["DE/MED"] = "",
            ["DE/Hard"] = FirstLines("DE/Hard", 10),
            ["US/Prepositions"] = FirstLines("US/Prepositions", 10),
            ["US/Grammar"] = "",
            ["US/PhrasalVerbs"] = FirstLines("US/PhrasalVerbs", 10),
            ["WO/Easy"] = FirstLines("WO/Easy", 10),
            ["WO/Intermediate"] = FirstLines("WO/Intermediate", 10),
            ["WO/Hard"] = "",
        });
    }

    /// <summary>The soak on short and empty lists, in a class of its own so that it runs beside the short soak.</summary>
    public sealed class ShortLists(ITestOutputHelper output)
    {
        [Fact]
        public void RandomPlayOnShortAndEmptyLists_CompletesLevelsAndKeepsEveryInvariant()
        {
            var resources = ShortAndEmptyLists();
            try
            {
                // review lessons take their share of the play: the run goes on until a level is complete
                var report = SoakRunner.Run(seed: 3, puzzles: 1000, resources: resources, until: r => r.LevelsCompleted > 0 && r.EmptyLessons > 0 && r.Puzzles >= 40);
                output.WriteLine(report.ToString());
                Assert.True(report.LevelsCompleted > 0 && report.EmptyLessons > 0, report.ToString());
            }
            finally { AppHost.DeleteFolder(resources); }
        }
    }

    /// <summary>VOCABULO_SOAK_PUZZLES puzzles from VOCABULO_SOAK_SEED (default 1); VOCABULO_SOAK_LISTS=short plays the short and empty lists.</summary>
    [LongSoakFact]
    public void LongSoak()
    {
        int puzzles = int.Parse(Environment.GetEnvironmentVariable("VOCABULO_SOAK_PUZZLES")!, System.Globalization.CultureInfo.InvariantCulture);
        int seed = int.TryParse(Environment.GetEnvironmentVariable("VOCABULO_SOAK_SEED"), out var s) ? s : 1;
        string? resources = Environment.GetEnvironmentVariable("VOCABULO_SOAK_LISTS") == "short" ? ShortAndEmptyLists() : null;
        try
        {
            var report = SoakRunner.Run(seed, puzzles, resources: resources);
            output.WriteLine(report.ToString());
            File.WriteAllText(Path.Combine(Path.GetTempPath(), $"vocabulo-soak-{seed}.txt"), report + Environment.NewLine);
            Assert.True(report.Puzzles >= puzzles);
        }
        finally
        {
            if (resources != null) AppHost.DeleteFolder(resources);
        }
    }
}
