/*
 * Checks how the test ad network's latency and fail rate are read from the command line and from
 * settings.json. The two sources treat a bad value differently: a bad option yields an error and
 * no parsed result, while a bad setting is logged and replaced by its default. The settings test
 * writes a real file to a temporary data folder and collects log lines while it is loaded and
 * read.
 */
using Kestrova;
using Vocabulo.Engine;

namespace Vocabulo.Tests.Ads;

public class AdsBootTests
{
    /// <summary>
    /// Null stands for an option that was not given, which keeps it apart from a latency of 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--ads-latency", "0" }, 0f, null)]
    [InlineData(new[] { "--ads-latency", "2.5", "--ads-fail-rate", "0.25" }, 2.5f, 0.25)]
    [InlineData(new[] { "--ads-fail-rate", "1" }, null, 1.0)]
    public void TheTestNetworkOptions_AreRead(string[] args, float? latency, double? failRate)
    {
        var (line, error) = CommandLine.Parse(args);
        Assert.Null(error);
        Assert.Equal(latency, line!.AdsLatency);
        Assert.Equal(failRate, line.AdsFailRate);
    }

    /// <summary>
    /// The first row has no value at all; 1e9 and 1.5 are readable numbers that are refused for
    /// their size.
    /// </summary>
    [Theory]
    [InlineData("--ads-latency")]
    [InlineData("--ads-latency", "-1")]
    [InlineData("--ads-latency", "soon")]
    [InlineData("--ads-latency", "NaN")]
    [InlineData("--ads-latency", "1e9")]
    [InlineData("--ads-fail-rate", "1.5")]
    [InlineData("--ads-fail-rate", "-0.1")]
    [InlineData("--ads-fail-rate", "50%")]
    [InlineData("--ads-fail-rate", "0,5")]
    public void ABadTestNetworkOption_IsABadOption(params string[] args)
    {
        var (line, error) = CommandLine.Parse(args);
        Assert.Null(line);
        Assert.StartsWith(args[0] + " needs", error);
    }

    [Theory]
    [InlineData("""{ "adsTestLatency": 0.5, "adsTestFailRate": 0 }""", 0.5f, 0.0, false)]
    [InlineData("""{ "adsTestLatency": "3", "adsTestFailRate": "0.75" }""", 3f, 0.75, false)]
    [InlineData("""{ "adsTestLatency": -2, "adsTestFailRate": 2 }""", 0.4f, 0.1, true)]
    [InlineData("""{ "adsTestLatency": "soon", "adsTestFailRate": true }""", 0.4f, 0.1, true)]
    public void TheSettings_GiveTheNetworksLatencyAndFailRate_ABadValueIsAWarningAndTheDefault(string json, float latency, double failRate, bool warned)
    {
        var folder = AppHost.NewDataFolder();
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Text);
        // Attached before the settings are loaded, so warnings from loading and from reading are
        // both caught.
        Log.AddThreadListener(Listen);
        try
        {
            File.WriteAllText(Path.Combine(folder, "settings.json"), json);
            var settings = AppSettings.Load(AppHost.ResourcesFolder, folder);
            var (l, f) = AdsBoot.ReadTestNetworkSettings(settings);
            Assert.Equal(latency, l);
            Assert.Equal(failRate, f);
            // Two bad values must give two warnings; the prefix keeps unrelated log lines out of
            // the count.
            Assert.Equal(warned ? 2 : 0, lines.Count(t => t.StartsWith("Settings: adsTest")));
        }
        finally
        {
            Log.RemoveThreadListener(Listen);
            AppHost.DeleteFolder(folder);
        }
    }
}
