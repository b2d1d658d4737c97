using System.Globalization;
using System.Text;
using Kestrova;
using Xunit.Abstractions;

namespace Vocabulo.Tests.Ads;

/// <summary>Runs only when the environment variable is "1" (a timing run, not a check of behaviour).</summary>
public sealed class TimingRunFactAttribute : FactAttribute
{
    public TimingRunFactAttribute(string variable, string filter)
    {
        if (Environment.GetEnvironmentVariable(variable) != "1")
            Skip = $"timing run: {variable}=1 dotnet test -c Release --filter {filter}";
    }
}

/// <summary>
/// The manager's cost on the main thread: the main menu's frame work with the manager running its start-up
/// and its phase clock, against the same run with advertising switched off in the settings.
/// </summary>
public sealed class AdsFrameCost(ITestOutputHelper output)
{
    private const int Frames = 1500; // 25 s: the start-up and two steps of the phase clock
    private const int Runs = 7;

    private static (double Median, double Worst) Measure(bool ads)
    {
        using var f = new AdsFixture();
        if (!ads) f.Settings["adsEnabled"] = false;
        f.Start();
        var work = new double[Frames];
        for (int i = 0; i < Frames; i++)
        {
            f.Host.Step();
            work[i] = f.Host.Runtime.LastFrameWorkMs;
        }
        if (ads) Assert.NotNull(f.M.m_phaseClock);
        else Assert.Null(f.M.m_adsSystem);
        Array.Sort(work);
        return (work[Frames / 2], work[^1]);
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    [TimingRunFact("VOCABULO_ADS_BENCH", "AdsFrameCost")]
    public void MainMenuFrameWork_WithAndWithoutTheAdsManager()
    {
        Measure(true); Measure(false); // warm-up
        var on = new List<(double Median, double Worst)>();
        var off = new List<(double Median, double Worst)>();
        for (int r = 0; r < Runs; r++)
        {
            on.Add(Measure(true));
            off.Add(Measure(false));
        }
        double onMedian = Median(on.Select(x => x.Median)), offMedian = Median(off.Select(x => x.Median));
        var text = new StringBuilder()
            .AppendLine(CultureInfo.InvariantCulture, $"Main menu frame work, headless, {Frames} frames a run, medians of {Runs} runs (ms):")
            .AppendLine(CultureInfo.InvariantCulture, $"  ads manager running: median {onMedian:F4}, worst {Median(on.Select(x => x.Worst)):F3}")
            .AppendLine(CultureInfo.InvariantCulture, $"  advertising off:     median {offMedian:F4}, worst {Median(off.Select(x => x.Worst)):F3}")
            .AppendLine(CultureInfo.InvariantCulture, $"  difference of the medians: {onMedian - offMedian:F4}")
            .ToString();
        output.WriteLine(text);
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "ads-frame-cost.txt"), text);
        Assert.True(onMedian - offMedian < 0.05, text);
    }
}
