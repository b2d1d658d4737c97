using System.Collections.ObjectModel;
using Vocabulo.Engine;

namespace Vocabulo.Platform;

/// <summary>How the desktop test ad network behaves.</summary>
public sealed class TestAdNetworkOptions
{
    /// <summary>A load answers after this (seconds of real time).</summary>
    public float LatencySeconds { get; init; } = 1.5f;

    /// <summary>Share of loads that fail ("No fill"), 0 to 1.</summary>
    public double FailRate { get; init; } = 0.1;

    /// <summary>The random draws (failures, paid values); null for a fresh seed each run (a fixed one when scripted).</summary>
    public int? Seed { get; init; }

    /// <summary>Interstitial, app-open: countdown before it may close.</summary>
    public float FullScreenSeconds { get; init; } = 5;

    /// <summary>Rewarded kinds: countdown before the reward.</summary>
    public float RewardedSeconds { get; init; } = 15;

    /// <summary>Scripted (tests): no timers and no random failures; every load answers before the call returns
    /// (AdMob-shaped answers from another thread that the call joins, so the adapter's ExecuteInUpdate rule is
    /// exercised; LevelPlay-shaped answers posted to the main-thread queue).</summary>
    public bool Scripted { get; init; }

    /// <summary>The screen the adaptive banner size follows; the running engine's device when null.</summary>
    public DeviceInfo? Device { get; init; }
}

/// <summary>One load asked of the network: which shape asked, the format, the unit, the request's extras and the banner size.</summary>
public sealed record TestAdLoad(string Network, TestAdFormat Format, string Unit, IReadOnlyDictionary<string, string> Extras, string Size);

/// <summary>
/// A local ad network that serves house test ads through both SDK shapes the app knows: <see cref="Admob"/>
/// (callbacks on a worker thread) and <see cref="LevelPlay"/> (events on the main-thread queue). Loads answer
/// after the latency and fail at the fail rate; full-screen ads go to <see cref="Screen"/>, which draws them and
/// drives their countdown. Nothing leaves the machine. <see cref="Dispose"/> stops the timers and drops every
/// callback that would come later.
/// </summary>
public sealed partial class DesktopTestAdNetwork : IDisposable
{
    /// <summary>The network's name in impression data.</summary>
    public const string NetworkName = "desktop-test";

    /// <summary>The SDK version text of both shapes.</summary>
    public const string VersionText = "desktop-test 1.0";

    internal const string AdmobShape = "AdMob";
    internal const string LevelPlayShape = "LevelPlay";
    internal const string NoFill = "No fill";
    internal const string AlreadyShowing = "Another ad is already showing";

    /// <summary>How long a LevelPlay rewarded video waits before it loads again after a failure (timed mode).</summary>
    internal const float RewardedRetrySeconds = 5;

    private readonly object _gate = new();
    private readonly MainThreadQueue _main;
    private readonly TestAdWorker _worker = new();
    private readonly Random _random;
    private readonly DeviceInfo? _device;
    private readonly Dictionary<TestAdFormat, Queue<string>> _failNext = new();
    private readonly Dictionary<TestAdFormat, int> _holdNext = new();
    private readonly List<Action> _held = new();
    private readonly Queue<TestAdLoad> _loads = new();
    private int _loadCount;
    private readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private readonly List<TestBanner> _banners = new();
    private TestAdNetworkShow? _showing;
    private RequestConfiguration? _configuration;
    private bool _bannerNoticePending, _noScreenLogged;
    private volatile bool _disposed;
    private volatile bool _duplicate;

    internal float Latency { get; }
    internal double FailRate { get; }
    internal float FullScreenSeconds { get; }
    internal float RewardedSeconds { get; }
    internal bool Scripted { get; }

    public DesktopTestAdNetwork(TestAdNetworkOptions options, MainThreadQueue mainThread, ITestAdScreen? screen = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        _main = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        Screen = screen;
        Scripted = options.Scripted;
        Latency = Sane(options.LatencySeconds, 0, 3600, 1.5f, "latency");
        FailRate = Sane((float)options.FailRate, 0, 1, 0.1f, "fail rate");
        FullScreenSeconds = Sane(options.FullScreenSeconds, 0, 3600, 5, "full-screen countdown");
        RewardedSeconds = Sane(options.RewardedSeconds, 0, 3600, 15, "rewarded countdown");
        // scripted runs draw their paid values from a fixed seed too
        _random = options.Seed is int seed ? new Random(seed) : Scripted ? new Random(0) : new Random();
        _device = options.Device;
        Admob = new AdmobSdk(this);
        LevelPlay = new LevelPlayAgent(this);
    }

    private static float Sane(float value, float min, float max, float fallback, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"Test ad network: the {what} is not a number; {fallback} is used");
            return fallback;
        }
        if (value >= min && value <= max) return value;
        float clamped = Math.Clamp(value, min, max);
        Log.Warning($"Test ad network: the {what} {value} is out of range {min} to {max}; {clamped} is used");
        return clamped;
    }

    /// <summary>The AdMob-shaped SDK.</summary>
    public IMobileAdsSdk Admob { get; }

    /// <summary>The LevelPlay-shaped SDK agent.</summary>
    public ILevelPlaySdk LevelPlay { get; }

    /// <summary>Where full-screen ads and the banner go; read on the main thread.</summary>
    public ITestAdScreen? Screen { get; set; }

    /// <summary>The next <paramref name="count"/> loads of that format fail with the message.</summary>
    public void FailNext(TestAdFormat format, int count = 1, string message = NoFill)
    {
        if (count <= 0) return;
        lock (_gate)
        {
            if (!_failNext.TryGetValue(format, out var queue)) _failNext[format] = queue = new Queue<string>();
            for (int i = 0; i < count; i++) queue.Enqueue(string.IsNullOrEmpty(message) ? NoFill : message);
        }
    }

    /// <summary>The next load of that format never answers, until <see cref="ReleaseHeld"/>; each call holds one more.</summary>
    public void HoldNext(TestAdFormat format)
    {
        lock (_gate) _holdNext[format] = _holdNext.GetValueOrDefault(format) + 1;
    }

    /// <summary>The held loads answer now, with success.</summary>
    public void ReleaseHeld()
    {
        Action[] held;
        lock (_gate)
        {
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var release in held) release();
    }

    /// <summary>Every SDK callback arrives twice (bad-input tests).</summary>
    public bool DuplicateCallbacks
    {
        get => _duplicate;
        set => _duplicate = value;
    }

    /// <summary>The full-screen ad on screen, or null.</summary>
    public TestAdShow? Showing
    {
        get { lock (_gate) return _showing; }
    }

    /// <summary>The current banner view (the latest visible one, else the latest live one), or null.</summary>
    public TestBanner? Banner
    {
        get { lock (_gate) return CurrentBannerLocked(); }
    }

    /// <summary>How many of the last loads <see cref="Loads"/> keeps (a long run asks for thousands).</summary>
    public const int KeptLoads = 256;

    /// <summary>The last loads asked for (at most <see cref="KeptLoads"/>), in order.</summary>
    public IReadOnlyList<TestAdLoad> Loads
    {
        get { lock (_gate) return _loads.ToArray(); }
    }

    /// <summary>Every load asked for in this run, counted.</summary>
    public int LoadCount
    {
        get { lock (_gate) return _loadCount; }
    }

    /// <summary>AdMob: the last global request configuration.</summary>
    public RequestConfiguration? Configuration
    {
        get { lock (_gate) return _configuration; }
    }

    /// <summary>LevelPlay meta-data.</summary>
    public IReadOnlyDictionary<string, string> MetaData
    {
        get { lock (_gate) return new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(_metaData, StringComparer.Ordinal)); }
    }

    /// <summary>LevelPlay: the key it was initialised with.</summary>
    public string? AppKey { get; private set; }

    /// <summary>LevelPlay: the integration was validated.</summary>
    public bool IntegrationValidated { get; private set; }

    /// <summary>LevelPlay: the app's last pause state.</summary>
    public bool ApplicationPaused { get; private set; }

    /// <summary>AdMob: whether the SDK may pause the app in the background (iOS only).</summary>
    public bool PauseOnBackground { get; private set; }

    /// <summary>AdMob: how many times <c>Initialize</c> was asked.</summary>
    public int AdmobInitializeCalls { get; private set; }

    /// <summary>The network was disposed; it answers nothing more.</summary>
    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _worker.Dispose();
        lock (_gate)
        {
            _held.Clear();
            _showing?.Abandon();
            _showing = null;
            _banners.Clear();
        }
    }

    // ---- loads ----

    private enum Outcome { Success, Fail, Hold }

    /// <summary>Keeps the load among the last ones (under the gate).</summary>
    private void Record(TestAdLoad load)
    {
        _loads.Enqueue(load);
        _loadCount++;
        if (_loads.Count > KeptLoads) _loads.Dequeue();
    }

    /// <summary>Records a load and decides how it answers: held, failed (scripted or drawn) or served.</summary>
    private Outcome Decide(TestAdLoad load, out string message)
    {
        message = "";
        lock (_gate)
        {
            Record(load);
            if (_holdNext.TryGetValue(load.Format, out int holds) && holds > 0)
            {
                _holdNext[load.Format] = holds - 1;
                return Outcome.Hold;
            }
            if (_failNext.TryGetValue(load.Format, out var queue) && queue.Count > 0)
            {
                message = queue.Dequeue();
                return Outcome.Fail;
            }
            if (!Scripted && FailRate > 0 && _random.NextDouble() < FailRate)
            {
                message = NoFill;
                return Outcome.Fail;
            }
            return Outcome.Success;
        }
    }

    /// <summary>Runs a load: <paramref name="answer"/> gets true for a served ad, or false and the error text.
    /// It runs on the worker (AdMob) after the latency, or now and joined when scripted.</summary>
    private void LoadOnWorker(TestAdLoad load, Action<bool, string> answer)
    {
        switch (Decide(load, out var message))
        {
            case Outcome.Hold:
                lock (_gate) _held.Add(() => OnWorker(() => answer(true, "")));
                break;
            case Outcome.Fail:
                OnWorker(() => answer(false, message), Latency);
                break;
            default:
                OnWorker(() => answer(true, ""), Latency);
                break;
        }
    }

    /// <summary>The same for LevelPlay: the answer is posted to the main-thread queue after the latency.</summary>
    private void LoadOnMain(TestAdLoad load, Action<bool, string> answer)
    {
        switch (Decide(load, out var message))
        {
            case Outcome.Hold:
                lock (_gate) _held.Add(() => PostMain(() => answer(true, "")));
                break;
            case Outcome.Fail:
                PostMain(() => answer(false, message), Latency);
                break;
            default:
                PostMain(() => answer(true, ""), Latency);
                break;
        }
    }

    // ---- delivery ----

    private bool Timed(float delay) => !Scripted && delay > 0;

    /// <summary>Runs network work on the worker thread: after a delay, or at once (joined when scripted).</summary>
    private void OnWorker(Action work, float delay = 0)
    {
        if (_disposed) return;
        if (Scripted) _worker.RunJoined(work);
        else _worker.Schedule(Timed(delay) ? delay : 0, work);
    }

    /// <summary>Posts network work to the main-thread queue, after a delay in timed mode; dropped once disposed.</summary>
    private void PostMain(Action work, float delay = 0)
    {
        if (_disposed) return;
        if (Timed(delay)) _worker.Schedule(delay, () => PostMain(work));
        else _main.Post(() => { if (!_disposed) work(); });
    }

    /// <summary>Calls an SDK callback where the caller runs, twice with <see cref="DuplicateCallbacks"/>; nothing once disposed.</summary>
    private void Callback(Action callback)
    {
        Invoke(callback);
        if (_duplicate) Invoke(callback);
    }

    /// <summary>Posts a LevelPlay event to the main-thread queue: the network's step, then the event.</summary>
    private void PostEvent(Action? step, Action callback, float delay = 0) => PostMain(() =>
    {
        step?.Invoke();
        Callback(callback);
    }, delay);

    private void Invoke(Action callback)
    {
        if (_disposed) return;
        try { callback(); }
        catch (Exception e) { Log.Error("Test ad network: an ad callback failed: " + e); }
    }

    // ---- shows ----

    private TestAdNetworkShow NewShow(string shape, TestAdFormat format, string unit, Action onReward, Action onClose, Action onClick)
    {
        float duration = format is TestAdFormat.Rewarded or TestAdFormat.RewardedInterstitial ? RewardedSeconds : FullScreenSeconds;
        return new TestAdNetworkShow(this, shape, format, unit, duration, onReward, onClose, onClick);
    }

    /// <summary>Takes the one full-screen slot; false while another ad shows (or once disposed).</summary>
    private bool TryBeginShow(TestAdNetworkShow show)
    {
        lock (_gate)
        {
            if (_disposed || _showing != null) return false;
            _showing = show;
            return true;
        }
    }

    internal void EndShow(TestAdNetworkShow show)
    {
        lock (_gate)
        {
            if (_showing == show) _showing = null;
        }
    }

    private void Present(TestAdShow show)
    {
        var screen = Screen;
        if (screen == null)
        {
            if (!Scripted && !_noScreenLogged)
            {
                _noScreenLogged = true;
                Log.Warning($"Test ad network: no screen to show the {show.Format} ad on; it stays up until it is closed");
            }
            return;
        }
        try { screen.Present(show); }
        catch (Exception e) { Log.Error("Test ad network: the ad screen failed to present an ad: " + e); }
    }

    // ---- banners ----

    private TestBanner? CurrentBannerLocked()
    {
        for (int i = _banners.Count - 1; i >= 0; i--)
            if (_banners[i].Visible) return _banners[i];
        return _banners.Count > 0 ? _banners[^1] : null;
    }

    private void AddBanner(TestBanner banner)
    {
        lock (_gate)
        {
            if (_disposed || _banners.Contains(banner)) return;
            _banners.Add(banner);
        }
        NoticeBannerChanged();
    }

    private void RemoveBanner(TestBanner banner)
    {
        lock (_gate)
        {
            if (!_banners.Remove(banner)) return;
        }
        NoticeBannerChanged();
    }

    /// <summary>Tells the screen, on the main thread, what the banner is now; changes in one frame make one call.</summary>
    private void NoticeBannerChanged()
    {
        lock (_gate)
        {
            if (_bannerNoticePending || _disposed) return;
            _bannerNoticePending = true;
        }
        PostMain(() =>
        {
            TestBanner? banner;
            lock (_gate)
            {
                _bannerNoticePending = false;
                banner = CurrentBannerLocked();
            }
            var screen = Screen;
            if (screen == null) return;
            try { screen.BannerChanged(banner); }
            catch (Exception e) { Log.Error("Test ad network: the ad screen failed to take the banner: " + e); }
        });
    }

    // ---- made-up values ----

    /// <summary>A made-up revenue of one impression, in micro-units of USD: a few thousand for full-screen ads.</summary>
    internal long DrawMicros(TestAdFormat format)
    {
        (int min, int max) = format switch
        {
            TestAdFormat.Banner => (200, 1_500),
            TestAdFormat.Interstitial => (2_000, 9_000),
            TestAdFormat.AppOpen => (1_500, 6_000),
            _ => (5_000, 20_000),
        };
        lock (_gate) return _random.Next(min, max + 1);
    }

    private string DrawAuctionId()
    {
        Span<byte> bytes = stackalloc byte[16];
        lock (_gate) _random.NextBytes(bytes);
        return new Guid(bytes).ToString();
    }

    // ---- adaptive banner size ----

    /// <summary>
    /// The anchored adaptive size: the width asked for (the screen's whole width in density-independent pixels,
    /// px × 160 / dpi, for <see cref="AdSize.FullWidth"/>), and a height that keeps the standard banner's 320 × 50
    /// shape, at least 50 and at most 90 or 15 % of the screen's height, whichever is smaller (50 wins over the 15 %).
    /// </summary>
    internal AdSize AdaptiveSize(int width)
    {
        var device = _device ?? Runtime.Current?.Device ?? new DeviceInfo();
        float dpi = device.Dpi > 0 ? device.Dpi : 160;
        int screenWidth = Math.Max(1, (int)MathF.Round(device.ScreenWidth * 160f / dpi));
        int screenHeight = Math.Max(1, (int)MathF.Round(device.ScreenHeight * 160f / dpi));
        int w = width == AdSize.FullWidth || width <= 0 ? screenWidth : width;
        return new AdSize(w, AnchoredHeight(w, screenHeight), Adaptive: true);
    }

    internal static int AnchoredHeight(int widthDp, int screenHeightDp)
    {
        int shaped = (int)MathF.Round(widthDp * 50f / 320f);
        int cap = Math.Min(90, (int)(screenHeightDp * 0.15f));
        return Math.Max(50, Math.Min(shaped, cap));
    }

    internal static string SizeName(AdSize size) =>
        size.Adaptive ? "ADAPTIVE" : size.Width == AdSize.FullWidth ? $"FULL_WIDTHx{size.Height}" : $"{size.Width}x{size.Height}";

    private static readonly IReadOnlyDictionary<string, string> NoExtras = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>());
}
