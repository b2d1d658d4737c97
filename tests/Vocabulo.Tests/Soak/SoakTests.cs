using Xunit.Abstractions;

namespace Vocabulo.Tests.Soak;

/// <summary>The long run: set VOCABULO_SOAK_PUZZLES (see the README); skipped otherwise.</summary>
public sealed class LongSoakFactAttribute : FactAttribute
{
    public LongSoakFactAttribute()
    {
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
        var report = SoakRunner.Run(seed: 1, puzzles: 100);
        output.WriteLine(report.ToString());
        Assert.True(report.Puzzles >= 100);
        Assert.True(report.PuzzlesByGame.Count(p => p.Value > 0) >= 3, report.ToString());
        Assert.True(report.LessonsBooked > 0 && report.LessonsLeft > 0 && report.Restarts > 0, report.ToString());
    }

    [LongSoakFact]
    public void LongSoak()
    {
        int puzzles = int.Parse(Environment.GetEnvironmentVariable("VOCABULO_SOAK_PUZZLES")!, System.Globalization.CultureInfo.InvariantCulture);
        int seed = int.TryParse(Environment.GetEnvironmentVariable("VOCABULO_SOAK_SEED"), out var s) ? s : 1;
        var report = SoakRunner.Run(seed, puzzles);
        output.WriteLine(report.ToString());
        File.WriteAllText(Path.Combine(Path.GetTempPath(), $"vocabulo-soak-{seed}.txt"), report + Environment.NewLine);
        Assert.True(report.Puzzles >= puzzles);
    }
}
