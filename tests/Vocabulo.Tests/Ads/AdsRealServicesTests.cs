/*
 * Starts the game headlessly with a remote-config.json already in its data folder and checks that
 * the ads manager takes its settings from that file. It then forces a low-memory event twice and
 * reads analytics.jsonl to see what was recorded. One main-thread queue is handed to the consent
 * script, the low-memory watcher and the game alike.
 */
using Kestrova;
using Vocabulo.Engine.Testing;
using Vocabulo.Platform;

namespace Vocabulo.Tests.Ads;

/// <summary>The manager on the app's own analytics and remote configuration (the local stand-ins).</summary>
[Collection(AloneCollection.Name)] // the remote values come from a worker in real time, the host's clock is virtual
public sealed class AdsRealServicesTests
{
    [Fact]
    public void TheAdSettings_ComeFromTheRemoteConfiguration_AndLowMemoryReachesTheAnalytics()
    {
        var queue = new MainThreadQueue();
        var consent = new ScriptedConsentSdk(queue);
        var lowMemory = new LowMemoryWatcher(queue, 256, () => 8000);
        using var host = HeadlessHost.Start(folder =>
        {
            // The file must exist before the game is created. The value of AdSettings is itself
            // JSON packed in a string, hence the double escaping: the outer parse yields text and
            // a second parse yields 42 and 12.
            File.WriteAllText(Path.Combine(folder, "remote-config.json"), "{\"AdSettings\":\"{\\\"TimeNoAds\\\":42,\\\"timebetweenfullscreenads\\\":12}\"}");
            return VocabuloGame.Create(new GameOptions
            {
                DataFolder = folder,
                ResourcesFolder = AppHost.ResourcesFolder,
                FirstScene = "MainMenu",
                Ads = new AdsPlatform { MainThread = queue, Consent = consent, LowMemory = lowMemory, MemoryMegabytes = () => 6144 },
            });
        });
        host.RunUntil(() => AdsManager.Current is { m_adsInfoRetrieved: true }, 5, "the ad settings");
        var m = AdsManager.Current!;
        Assert.Equal(42, m.AdsInfo.TimeNoAds);
        Assert.Equal(12f, m.TimeBetweenFullScreenAdShow);
        Assert.True(host.Time() < AdsManager.MAX_WAIT_SECONDS); // did not wait for the time-out
        host.Step(5);
        Assert.Single(consent.Updates);

        m.ForceLowMemoryEvent();
        m.ForceLowMemoryEvent();
        host.RunUntil(() => File.Exists(Analytics(host)) && File.ReadAllText(Analytics(host)).Contains("low_memory", StringComparison.Ordinal), 5, "the event");
        // Gives a second event time to reach the file before the lines are counted.
        host.Run(0.5f);
        var line = Assert.Single(File.ReadAllLines(Analytics(host)), l => l.Contains("low_memory", StringComparison.Ordinal));
        // 6144 megabytes from the platform are reported as whole gigabytes: 6144 / 1024 = 6.
        Assert.Contains("\"memory\":\"6\"", line);
        Assert.Contains("\"action\":\"none\"", line);
        lowMemory.Dispose();
    }

    private static string Analytics(HeadlessHost host) => Path.Combine(host.DataFolder, "analytics.jsonl");
}

internal static class HostClock
{
    public static float Time(this HeadlessHost host) => host.Runtime.Now;
}
