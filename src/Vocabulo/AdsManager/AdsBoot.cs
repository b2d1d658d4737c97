using System.Globalization;
using Vocabulo;
using Vocabulo.Engine;
using Vocabulo.Platform;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

/// <summary>
/// The ads' outside services of a desktop run: one local test ad network (its latency and fail rate from the
/// settings, or the command line), both SDK shapes taken from it, the default adapters, and the ad layer as
/// the network's screen.
/// </summary>
public static class AdsBoot
{
    public const string LatencyKey = "adsTestLatency", FailRateKey = "adsTestFailRate";
    public const float DefaultLatency = 0.4f;
    public const double DefaultFailRate = 0.1;

    /// <summary>The test network's latency (seconds, 0 to an hour) and fail rate (0 to 1) from the settings; a bad value is one warning and the default.</summary>
    public static (float Latency, double FailRate) ReadTestNetworkSettings(AppSettings settings)
    {
        float latency = DefaultLatency;
        double failRate = DefaultFailRate;
        var l = settings.Get(LatencyKey, "");
        if (l.Length > 0)
        {
            if (double.TryParse(l.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= CommandLine.MaxAdsLatency)
                latency = (float)v;
            else EngineLog.Warning($"Settings: {LatencyKey} is \"{l}\", not a number of seconds from 0 to {CommandLine.MaxAdsLatency}; using {DefaultLatency.ToString(CultureInfo.InvariantCulture)}");
        }
        var f = settings.Get(FailRateKey, "");
        if (f.Length > 0)
        {
            if (double.TryParse(f.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= 1)
                failRate = v;
            else EngineLog.Warning($"Settings: {FailRateKey} is \"{f}\", not a share from 0 to 1; using {DefaultFailRate.ToString(CultureInfo.InvariantCulture)}");
        }
        return (latency, failRate);
    }

    /// <summary>The run's ad services over a new test network; the caller disposes the network when the run ends.</summary>
    public static AdsPlatform CreatePlatform(AppSettings settings, GameOptions options, DeviceInfo? device, out DesktopTestAdNetwork network)
    {
        var (latency, failRate) = ReadTestNetworkSettings(settings);
        if (options.AdsLatency is float l) latency = l;
        if (options.AdsFailRate is double f) failRate = f;
        var platform = new AdsPlatform();
        network = new DesktopTestAdNetwork(new TestAdNetworkOptions { LatencySeconds = latency, FailRate = failRate, Device = device },
            platform.MainThread, TestAdOverlay.Screen);
        platform.Admob = network.Admob;
        platform.LevelPlay = network.LevelPlay;
        platform.AttachAdapter = AttachAdapter;
        EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Ads: the desktop test ad network, loads answer after {latency} s, {failRate:0.##} of them fail"));
        return platform;
    }

    /// <summary>The adapter of a network, added to the manager's object (the networks of <see cref="AdNetworks.All"/>).</summary>
    public static IAdsSystem? AttachAdapter(AdNetwork network, SceneObject obj) => AdNetworks.Attach(network, obj);
}
