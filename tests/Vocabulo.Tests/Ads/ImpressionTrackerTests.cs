/*
 * Raises paid-impression events on the ads adapter and checks the JSON records that reach the
 * attribution file, one object per line. Three tests start a host through AdsFixture, invoke one
 * of the adapter's events by hand and read the result back through Records, which flushes the
 * tracker before it parses the file. The last test needs no host: it drives LocalAttribution
 * directly in a folder of its own, through a failing write, a cut line and disposal.
 */
using System.Text.Json;
using Kestrova;
using Vocabulo.Engine;
using Vocabulo.Platform;
using Vocabulo.Tests.Services;

namespace Vocabulo.Tests.Ads;

/// <summary>The revenue of paid impressions, as the attribution records in ad-revenue.jsonl show it.</summary>
[Collection(AloneCollection.Name)] // LogCapture hears every thread's lines
public sealed class ImpressionTrackerTests
{
    private static List<JsonElement> Records(string dataFolder)
    {
        // Records are queued before they are written, so reading without this flush could miss the
        // latest ones.
        SingularAdImpressionTracker.Instance?.Flush();
        var path = Path.Combine(dataFolder, LocalAttribution.FileName);
        if (!File.Exists(path)) return new();
        // Clone detaches each element from its JsonDocument, so the list stays usable on its own.
        return File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    /// <summary>
    /// GetProperty throws when the field is absent, so a null result means the field was written as
    /// JSON null.
    /// </summary>
    private static string? Text(JsonElement r, string name) => r.GetProperty(name).GetString();

    [Fact]
    public void AnAdmobPaidEvent_IsOneRecord_WithTheRevenueDividedInSinglePrecision_AlsoAfterTheMenuOpensAgain()
    {
        using var f = new AdsFixture().Start().RunStartup();
        var paid = f.Adapter!.Events;
        paid.OnPaidEvent?.Invoke(new AdValue(1234567, "EUR", AdValuePrecision.Precise), "AdMobAdapter");
        Assert.Contains("SINGULAR ON PAID EVENT", f.Host.Log);

        // The game comes first and the menu last, so a second tracker left listening by the
        // reopened menu would add a fourth record.
        foreach (var scene in new[] { "DE_Game", "MainMenu" })
        {
            Scenes.Load(scene);
            f.Host.RunUntil(() => f.Host.ActiveScene == scene);
            f.Host.Step(2);
            paid.OnPaidEvent?.Invoke(new AdValue(2500, "USD", AdValuePrecision.Estimated), "MediationAdapter");
        }

        var r = Records(f.Host.DataFolder);
        Assert.Equal(3, r.Count); // reported in a game too, and once each with the menu's second tracker gone
        Assert.Equal(("Admob", "EUR", "AdMobAdapter"), (Text(r[0], "adPlatform"), Text(r[0], "currency"), Text(r[0], "networkName")));
        double revenue = r[0].GetProperty("revenue").GetDouble();
        // The division in float rounds, and widening to double keeps that rounding, so an exact
        // comparison tells it from the double 1.234567.
        Assert.Equal((double)(1234567f / 1000000f), revenue);
        Assert.NotEqual(1.234567, revenue);
        Assert.Equal(JsonValueKind.Null, r[0].GetProperty("adUnitId").ValueKind);
        Assert.Equal((double)(2500f / 1000000f), r[2].GetProperty("revenue").GetDouble());
    }

    [Theory]
    [InlineData(0.0042)]
    [InlineData(null)]
    public void ALevelPlayImpression_IsRecordedWithItsFields_AndRevenueZeroWithoutRevenue(double? revenue)
    {
        // The country makes the manager choose LevelPlay, which the next line confirms before that
        // network's event is raised.
        using var f = new AdsFixture { Country = "RU" }.Start().RunStartup();
        Assert.Equal(AdNetwork.LEVELPLAY, f.M.GetSelectedAdNetwork());
        // Counted after the start-up, so that its own log lines do not matter.
        var lines = f.Host.Log.Count();
        f.Adapter!.Events.OnImpressionDataReady?.Invoke(new LevelPlayImpressionData(
            "auction-7", "rewarded_video", "ironSource", "Bidding", "instance-3", "DefaultRewardedVideo", revenue, "BID", "RU"));

        var r = Assert.Single(Records(f.Host.DataFolder));
        Assert.Equal(("IronSource", "USD"), (Text(r, "adPlatform"), Text(r, "currency")));
        Assert.Equal(revenue ?? 0, r.GetProperty("revenue").GetDouble());
        Assert.Equal(("instance-3", "Bidding", "auction-7"), (Text(r, "adUnitId"), Text(r, "adUnitName"), Text(r, "impressionId")));
        Assert.Equal(("ironSource", "DefaultRewardedVideo", "rewarded_video"), (Text(r, "networkName"), Text(r, "placementName"), Text(r, "adType")));
        Assert.Equal(lines, f.Host.Log.Count()); // nothing logged
    }

    [Fact]
    public void ANetworkThatReportsRecords_HasThemWrittenAsTheyCame_WithNothingLogged()
    {
        using var f = new AdsFixture().Start().RunStartup();
        var lines = f.Host.Log.Count();
        // The record arrives finished, so its amount is not divided: 0.25 must come out as 0.25.
        f.Adapter!.Events.OnAdRevenue?.Invoke(new AdRevenueRecord("ThirdNetwork", "GBP", 0.25) { AdUnitId = "unit-1", AdType = "banner" });

        var r = Assert.Single(Records(f.Host.DataFolder));
        Assert.Equal(("ThirdNetwork", "GBP", "unit-1", "banner"), (Text(r, "adPlatform"), Text(r, "currency"), Text(r, "adUnitId"), Text(r, "adType")));
        Assert.Equal(0.25, r.GetProperty("revenue").GetDouble());
        Assert.Equal(lines, f.Host.Log.Count());
    }

    [Fact]
    public void TheRecordFile_NeverThrows_LogsOneLineWhileItCannotBeWritten_AndKeepsACutLineApart()
    {
        var folder = AppHost.NewDataFolder();
        using var log = new LogCapture();
        // The capture hears other threads too, so only errors that name this test's folder count.
        List<string> Errors() => log.Lines(LogLevel.Error).Where(l => l.Contains(folder, StringComparison.Ordinal)).ToList();
        try
        {
            var path = Path.Combine(folder, LocalAttribution.FileName);
            Directory.CreateDirectory(path); // a folder where the file should be
            using var sdk = new LocalAttribution(folder);
            sdk.AdRevenue(new AdRevenueRecord("Admob", "USD", 0.001));
            sdk.Flush();
            // A second failed write must not log a second error.
            sdk.AdRevenue(new AdRevenueRecord("Admob", "USD", 0.002));
            sdk.Flush();
            var errors = Errors();
            Assert.Single(errors);
            Assert.StartsWith("Ad revenue could not be recorded in ad-revenue.jsonl", errors[0]);

            Directory.Delete(path);
            // The fragment has no line end, so a record appended straight to it would share its
            // line and could not be parsed.
            File.WriteAllText(path, "{\"time\":\"2026-01-01T00:00:00.000Z\",\"adPla"); // cut short by a kill
            using var next = new LocalAttribution(folder);
            next.AdRevenue(new AdRevenueRecord("Admob", "USD", 0.003));
            next.Flush();
            // The instance that failed before must write again now that the folder is out of the
            // way.
            sdk.AdRevenue(new AdRevenueRecord("Admob", "USD", 0.004));
            sdk.AdRevenue(new AdRevenueRecord("Admob", "USD", 0.005));
            sdk.Dispose(); // what is queued at the end reaches the file
            var lines = File.ReadAllLines(path);
            // One cut line and three records: 0.001 and 0.002, whose writes failed, do not turn up
            // later.
            Assert.Equal(4, lines.Length);
            Assert.Equal([0.003, 0.004, 0.005], lines[1..].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("revenue").GetDouble()));
            Assert.Single(Errors());
        }
        finally
        {
            // Both instances are disposed when the try block ends, so this runs after they have
            // let go of the file.
            AppHost.DeleteFolder(folder);
        }
    }
}
