using System.Globalization;
using Vocabulo.Engine;
using Vocabulo.Platform;
using EngineLog = Vocabulo.Engine.Log;

namespace Kestrova;

/// <summary>
/// The freeze (ANR) watcher on the ads manager's object: it starts the native watcher, signals it once a
/// frame, and counts the runs in which a freeze was reported. The count read at start is the run's freeze
/// history (<see cref="HadANR"/>); reports only grow the stored value.
/// </summary>
public sealed class SystemControlKVQ : Component, IFreezeHistory
{
    public const string PP_ANR_AMOUNT = "uYkwsr9w2dKRRbhX";
    public const string NATIVE_CLASS = "SystemControlKVQ";

    public static SystemControlKVQ? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private static readonly RuntimeValue<SystemControlKVQ?> InstanceSlot = new();

    public int m_anrCount;

    /// <summary>Developer option: the main loop is stalled once, this many seconds of game time into the run.</summary>
    public static float? DevFreezeAfterSeconds { get => DevFreezeAfterSecondsSlot.Value; set => DevFreezeAfterSecondsSlot.Value = value; }
    private static readonly RuntimeValue<float?> DevFreezeAfterSecondsSlot = new();

    private INativeFreezeWatcher? _native;
    private DesktopFreezeWatcher? _ownNative;
    private bool _devFreezeDone;

    /// <summary>The native class as bound at start (null before).</summary>
    public INativeFreezeWatcher? Native => _native;

    protected override void Start()
    {
        if (Instance is { IsDestroyed: false } first && first != this)
        {
            gameObject.RemoveComponent(this);
            return;
        }
        Instance = this;
        m_anrCount = Preferences.GetInt(PP_ANR_AMOUNT, 0);
        try
        {
            _native = AdsManager.Platform.FreezeWatcherNative
                ?? (_ownNative = new DesktopFreezeWatcher(Runtime.Current!.Game.DataFolder, AdsManager.Platform.MainThread, Receive));
            _native.CallStatic("create");
            _native.CallStatic("start");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error($"SystemControlKVQ: the native freeze watcher could not be started: {e.GetType().Name}: {e.Message}");
        }
    }

    protected override void Update()
    {
        _native?.Beat();
        if (DevFreezeAfterSeconds is float at && !_devFreezeDone && Time.Now >= at)
        {
            _devFreezeDone = true;
            AdsManager.Current?.ForceANR((Button?)null);
        }
    }

    protected override void OnApplicationPause(bool paused) => (_native as DesktopFreezeWatcher)?.SetPaused(paused);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        _ownNative?.Dispose();
        _ownNative = null;
    }

    public bool HadANR() => m_anrCount > 0;

    /// <summary>The native side's calls by name.</summary>
    private void Receive(string method, string text)
    {
        if (IsDestroyed) return;
        switch (method)
        {
            case nameof(ANRDetected): ANRDetected(text); break;
            case nameof(DebugFromJava): DebugFromJava(text); break;
            default: EngineLog.Warning($"SystemControlKVQ: the native watcher called an unknown method \"{method}\""); break;
        }
    }

    /// <summary>The native watcher found a freeze. The count stored is the start's count + 1, however many reports come.</summary>
    public void ANRDetected(string info)
    {
        EngineLog.Warning("[ANR tracker]: " + info);
        int count = m_anrCount + 1;
        Preferences.SetInt(PP_ANR_AMOUNT, count);
        Preferences.SaveNow(); // a freeze may end in a kill: on the disk at once
        var analytics = AdsManager.Platform.Remote;
        if (analytics.HasAnalytics)
            analytics.LogEvent("ANR", [("count", count.ToString(CultureInfo.InvariantCulture))]);
    }

    public void DebugFromJava(string text) => EngineLog.Warning("[FROM JAVA]: " + text);

    /// <summary>Testing aid: stalls the main loop through the native watcher.</summary>
    public void CreateANR(Button? button)
    {
        if (button != null) button.interactable = false;
        Call("forceANR");
    }

    public void InitSystemControlKVQ(Button? button)
    {
        if (button != null) button.interactable = false;
        Call("start");
    }

    void IFreezeHistory.ForceANR(bool button) => CreateANR(null);

    private void Call(string method)
    {
        if (_native == null)
        {
            EngineLog.Warning($"SystemControlKVQ: \"{method}\" asked before the native watcher was bound");
            return;
        }
        _native.CallStatic(method);
    }
}
