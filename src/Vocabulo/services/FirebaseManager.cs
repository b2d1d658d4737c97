using Vocabulo.Engine;
using Vocabulo.Platform;

namespace Vocabulo.Services;

public delegate void FirebaseInitialized();

/// <summary>An event held back until the analytics service is ready: name, parameter name, parameter value.</summary>
public sealed class FirebaseEvent(string str1, string str2, string str3)
{
    public string str1_ = str1;
    public string str2_ = str2;
    public string str3_ = str3;
    /// <summary>The parameters of an event handed to <see cref="FirebaseManager.LogEvent"/>; null for a simple event.</summary>
    public AnalyticsParameter[]? parameters_;
}

/// <summary>
/// Starts the analytics service once per run, tells the app when it is ready, and logs events, holding
/// simple events back until then. The readiness step runs on the service's worker thread; the held-back
/// list is only touched under one lock, so no event is lost, sent twice or sent out of order.
/// </summary>
public sealed class FirebaseManager : Component
{
    /// <summary>Raised on the service's worker thread to the handlers of the engine the manager was made in.</summary>
    public static event FirebaseInitialized? OnFirebaseInitialized
    {
        add => RuntimeState.Add(ref Initialized.Value.Handlers, value);
        remove => RuntimeState.Remove(ref Initialized.Value.Handlers, value);
    }

    private sealed class InitializedHandlers
    {
        public FirebaseInitialized? Handlers;
    }

    private static readonly RuntimeSlot<InitializedHandlers> Initialized = new();
    private readonly InitializedHandlers _initialized = Initialized.Value;
    public static FirebaseManager? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }
    private static readonly RuntimeValue<FirebaseManager?> InstanceSlot = new();

    public volatile bool isFirebaseReady_;
    public volatile bool isRemoteReady_;
    public List<FirebaseEvent> eventList = new();

    private readonly object _eventsGate = new();
    private IAnalyticsService _analytics = null!;
    private volatile bool _gone;

    protected override void Awake()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        gameObject.KeepAcrossScenes();
        _analytics = AppServices.Current.Analytics;
    }

    protected override void Start() => InitFirebaseSDK();

    protected override void OnDestroy()
    {
        _gone = true;
        if (Instance == this) Instance = null;
    }

    public void InitFirebaseSDK() => _analytics.CheckAndFixDependencies(OnDependencies);

    // on the service's worker thread
    private void OnDependencies(DependencyStatus status)
    {
        if (_gone) return; // the run is over
        if (status != DependencyStatus.Available)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Could not resolve all Firebase dependencies: {0}", status));
            isFirebaseReady_ = false;
            return;
        }
        lock (_eventsGate)
        {
            isFirebaseReady_ = true;
            _initialized.Handlers?.Invoke();
            foreach (var e in eventList) Send(e);
            eventList.Clear();
        }
    }

    private void Send(FirebaseEvent e)
    {
        if (e.parameters_ != null) _analytics.LogEvent(e.str1_, e.parameters_);
        else _analytics.LogEvent(e.str1_, e.str2_, e.str3_);
    }

    public void FirebaseEvent(string text1, string text2, string text3) => SendLogEvent([text1, text2, text3]);

    public void SendLogEvent(string[] parameters)
    {
        if (parameters is not { Length: 3 })
        {
            Log.Warning($"Analytics event dropped: {parameters?.Length ?? 0} strings given, 3 needed");
            return;
        }
        var e = new FirebaseEvent(parameters[0] ?? "", parameters[1] ?? "", parameters[2] ?? "");
        lock (_eventsGate)
        {
            if (isFirebaseReady_) Send(e);
            else eventList.Add(e);
        }
    }

    public void FirebaseEventMultiParam(string evento, List<(string Name, string Value)> paramameters)
    {
        if (!isFirebaseReady_ || paramameters is not { Count: >= 1 and <= 3 }) return;
        var p = new AnalyticsParameter[paramameters.Count];
        for (int i = 0; i < p.Length; i++) p[i] = new AnalyticsParameter(paramameters[i].Name ?? "", paramameters[i].Value ?? "");
        _analytics.LogEvent(evento, p);
    }

    public void FirebaseButtonTapEvent(string value1, string value2)
    {
        if (!isFirebaseReady_) return;
        FirebaseEventMultiParam("button_tap", [("button_name", value1), ("button_screen_name", value2)]);
        Log.Debug("FIREBASE_EVENT button_tap // button_name: " + value1 + ", button_screen_name: " + value2);
    }

    /// <summary>
    /// The events of the advertising code ("low_memory", "ANR"). They are recorded like every other event:
    /// sent at once when the service is ready, held back in arrival order until then.
    /// </summary>
    public void LogEvent(string v, params AnalyticsParameter[] parameters)
    {
        var e = new FirebaseEvent(v, "", "") { parameters_ = (AnalyticsParameter[])parameters.Clone() };
        lock (_eventsGate)
        {
            if (isFirebaseReady_) Send(e);
            else eventList.Add(e);
        }
    }

    public bool IsFireBaseReady() => isFirebaseReady_;

    public void IniciarRemoteConfig() => RemoteConfigManager.Instance?.IniciarRemoteConfig();

    /// <summary>The held-back events, copied under the lock (diagnostics and tests).</summary>
    public List<FirebaseEvent> HeldBack()
    {
        lock (_eventsGate) return new List<FirebaseEvent>(eventList);
    }
}

/// <summary>Fetches and activates the remote configuration once the analytics service is ready; looks values up.</summary>
public sealed class RemoteConfigManager : Component
{
#pragma warning disable CS0067 // kept for listeners; the fetch marks readiness on the analytics manager instead
    public event Action? OnRemoteConfigReady;
#pragma warning restore CS0067

    public static RemoteConfigManager? Instance { get => InstanceSlot.Value; private set => InstanceSlot.Value = value; }

    private static readonly RuntimeValue<RemoteConfigManager?> InstanceSlot = new();

    private IRemoteConfigService _remote = null!;
    private int _fetches;

    protected override void Awake()
    {
        if (Instance == null || Instance.IsDestroyed) Instance = this;
        _remote = AppServices.Current.RemoteConfig;
    }

    protected override void OnEnable() => FirebaseManager.OnFirebaseInitialized += IniciarRemoteConfig;
    protected override void OnDisable() => FirebaseManager.OnFirebaseInitialized -= IniciarRemoteConfig;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fetches and activates, once per run (on the thread that calls it).</summary>
    public void IniciarRemoteConfig()
    {
        if (Interlocked.Exchange(ref _fetches, 1) != 0) return;
        Log.Debug("initRemote");
        var manager = FirebaseManager.Instance;
        _remote.FetchAndActivate(task => FetchComplete(task, manager));
    }

    public void FetchComplete(FetchResult fetchTask) => FetchComplete(fetchTask, FirebaseManager.Instance);

    private static void FetchComplete(FetchResult fetchTask, FirebaseManager? manager)
    {
        if (fetchTask.IsCompletedSuccessfully && manager != null) manager.isRemoteReady_ = true;
    }

    /// <summary>The activated text of a key ("" when it has none); data only.</summary>
    public string GetString(string key) => _remote.GetString(key);
}
