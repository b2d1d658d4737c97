using System.Diagnostics;
using System.Numerics;

namespace Vocabulo.Engine;

/// <summary>What a game gives the engine: its scenes, first scene and folders.</summary>
public sealed class GameDefinition
{
    public required string FirstScene { get; init; }
    public required IReadOnlyDictionary<string, Action> Scenes { get; init; }
    public required string DataFolder { get; init; }
    public required string ResourcesFolder { get; init; }
    public DeviceInfo Device { get; init; } = new();
    /// <summary>Runs once when the engine boots, before the first scene is built.</summary>
    public Action? OnBoot { get; init; }
    /// <summary>Runs when the engine shuts down.</summary>
    public Action? OnShutdown { get; init; }
    /// <summary>Name of the preference file in the data folder.</summary>
    public string PreferencesFile { get; init; } = "preferences.json";
    /// <summary>Saves of the preferences in the first this many seconds of the game clock are made as one write then.</summary>
    public float HoldSavesSeconds { get; init; }

    /// <summary>The same game with more work after its boot (tools that drive the real game add their driver so).</summary>
    public GameDefinition AfterBoot(Action more)
    {
        var boot = OnBoot;
        return new GameDefinition
        {
            FirstScene = FirstScene,
            Scenes = Scenes,
            DataFolder = DataFolder,
            ResourcesFolder = ResourcesFolder,
            Device = Device,
            OnShutdown = OnShutdown,
            PreferencesFile = PreferencesFile,
            HoldSavesSeconds = HoldSavesSeconds,
            OnBoot = () =>
            {
                boot?.Invoke();
                more();
            },
        };
    }
}

/// <summary>One running engine: the objects, the clock, the scenes and the services of a game.</summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? _current;
    public static Runtime? Current => ThreadTaken ? _current : null;
    internal static Runtime Require() => Current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The thread that ran this engine last (an awaiting caller may step it from another).</summary>
    private int _thread = Environment.CurrentManagedThreadId;
    private bool _disposed;

    /// <summary>Whether the engine last seen on this thread still runs here (not shut down, not moved on).</summary>
    private static bool ThreadTaken => _current is { _disposed: false } c && c._thread == Environment.CurrentManagedThreadId;

    internal readonly List<SceneObject> Roots = new();
    /// <summary>The root objects in draw order (the last is drawn on top).</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;
    internal readonly List<Component> AllComponents = new();
    internal readonly List<Routine> Routines = new();
    internal readonly List<SceneObject> PendingDestroys = new();
    internal readonly List<Animator> Animators = new();
    internal readonly List<AudioSource> AudioSources = new();
    private readonly List<Component> _snapshot = new();
    private readonly List<Routine> _routineSnapshot = new();
    private readonly List<Component> _awakeQueue = new();
    private int _buildDepth;
    private double _now;
    private readonly Stopwatch _realtime = Stopwatch.StartNew();
    private string? _pendingScene;

    public GameDefinition Game { get; }
    /// <summary>The values the app keeps per engine (see <see cref="RuntimeSlot{T}"/>).</summary>
    public RuntimeState State { get; }
    public IBackend Backend { get; }
    public PreferenceStore Preferences { get; }
    public ResourceStore Resources { get; }
    public DeviceInfo Device { get; }
    public EventSystem Events { get; }
    public FocusSystem Focus { get; }
    public InputFrame Input { get; } = new();
    public string ActiveScene { get; private set; } = "";
    public float Now => (float)_now;
    public float DeltaTime { get; private set; }
    public float RealtimeSinceStartup => (float)_realtime.Elapsed.TotalSeconds;
    public int FrameCount { get; private set; }
    public bool Paused { get; private set; }
    public bool QuitRequested { get; private set; }
    /// <summary>Milliseconds spent in the app's update, layout and draw of the last frame.</summary>
    public double LastFrameWorkMs { get; private set; }
    /// <summary>The player's text size (1 = as designed): labels marked to grow with it are laid out this much larger where they have room.</summary>
    public float TextScale { get; set; } = 1f;

    public Runtime(GameDefinition game, IBackend backend)
    {
        if (ThreadTaken) throw new InvalidOperationException("An engine is already running on this thread.");
        Game = game;
        Backend = backend;
        State = RuntimeState.ForBoot(this);
        _current = this;
        try
        {
            Device = game.Device;
            Resources = new ResourceStore(game.ResourcesFolder);
            Preferences = new PreferenceStore(Path.Combine(game.DataFolder, game.PreferencesFile));
            if (game.HoldSavesSeconds > 0) Preferences.HoldSaves();
            Events = new EventSystem(this);
            Focus = new FocusSystem(this);
            game.OnBoot?.Invoke();
            LoadSceneNow(game.FirstScene);
        }
        catch
        {
            _current = null; // a failed boot leaves the thread free for another engine
            RuntimeState.LeaveToThread(State);
            throw;
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Quits at once, the preferences saved first; the loop ends after this frame and the game shuts down.</summary>
    public void QuitNow(string why)
    {
        if (QuitRequested) return;
        Log.Info($"{why}: saving and quitting");
        Preferences.Save();
        QuitRequested = true;
    }

    internal void RegisterComponent(Component c)
    {
        AllComponents.Add(c);
        if (c is Animator a) Animators.Add(a);
        if (c is AudioSource s) AudioSources.Add(s);
        if (_buildDepth > 0) _awakeQueue.Add(c);
        else Activate(c);
    }

    private static void Activate(Component c)
    {
        if (c.Destroyed) return;
        c.CallAwake();
        if (c.enabled && c.gameObject.ActiveInHierarchy) c.CallEnable();
    }

    /// <summary>Within a build, components wake only when the whole tree is built.</summary>
    public IDisposable BeginBuild()
    {
        _buildDepth++;
        return new BuildScope(this);
    }

    private sealed class BuildScope(Runtime rt) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            if (--rt._buildDepth > 0) return;
            // Awake of everything, then OnEnable, in creation order.
            var queue = rt._awakeQueue.ToArray();
            rt._awakeQueue.Clear();
            foreach (var c in queue) if (!c.Destroyed) c.CallAwake();
            foreach (var c in queue)
                if (!c.Destroyed && c.enabled && c.gameObject.ActiveInHierarchy) c.CallEnable();
        }
    }

    public void LoadScene(string name)
    {
        if (!Game.Scenes.ContainsKey(name)) throw new ArgumentException($"Unknown scene \"{name}\".");
        _pendingScene = name;
    }

    private void LoadSceneNow(string name)
    {
        if (!Game.Scenes.TryGetValue(name, out var build)) throw new ArgumentException($"Unknown scene \"{name}\".");
        foreach (var root in Roots.ToArray())
            if (!root.Persistent) root.DestroyNow();
        ActiveScene = name;
        using (BeginBuild()) build();
    }

    /// <summary>The object at a path of names from a root, e.g. "Canvas/Menu"; persistent roots included.</summary>
    public SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        for (int i = Roots.Count - 1; i >= 0; i--)
        {
            var r = Roots[i];
            if (r.IsDestroyed || r.Name != first) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Runs one frame of the given length in seconds.</summary>
    public void Frame(float dt)
    {
        // stepped from another thread than last time (an awaiting caller): this thread is the engine's now, also when
        // it had run here before and its thread-static still names it
        if (_current != this || _thread != Environment.CurrentManagedThreadId)
        {
            _current = this;
            _thread = Environment.CurrentManagedThreadId;
        }
        bool open = Backend.Poll(Input);
        if (!QuitRequested && (!open || Input.QuitRequested)) QuitNow("The window was closed");
        if (QuitSignals.Requested is { } signal && !QuitRequested)
        {
            Log.Info($"{signal}: saving and quitting");
            QuitRequested = true;
        }
        if (!QuitRequested && Input.KeysPressed.Contains(Key.Q) && (Input.Modifiers & KeyModifiers.Control) != 0) QuitNow("Ctrl+Q");
        if (Input.FocusLost) SetPaused(true);
        if (Input.FocusGained) SetPaused(false);

        long t0 = Stopwatch.GetTimestamp();
        FrameCount++;
        DeltaTime = dt;
        _now += dt;
        float now = Now;
        if (Preferences.SavesHeld && (now >= Game.HoldSavesSeconds || QuitRequested)) Preferences.ReleaseSaves();

        // 1. input: the pointer, then the keyboard focus (the keys it uses do not reach the updates)
        Events.Dispatch(Input);
        Focus.Dispatch(Input);

        // 2. Update (Start before the first Update)
        _snapshot.Clear();
        _snapshot.AddRange(AllComponents);
        foreach (var c in _snapshot)
            if (c.IsActiveAndEnabled && !c.Started) c.CallStart();
        foreach (var c in _snapshot)
            if (c.IsActiveAndEnabled && c.Started) c.CallUpdate();

        // 3. routines
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(Routines);
        foreach (var r in _routineSnapshot)
            if (!r.IsDone && r.Ready(now)) r.Step(now);
        PruneRoutines();

        // 4. animators and audio sources
        for (int i = 0; i < Animators.Count; i++)
        {
            var a = Animators[i];
            if (a.IsActiveAndEnabled) a.Advance(dt);
        }
        for (int i = 0; i < AudioSources.Count; i++) AudioSources[i].Advance(dt);
        Backend.Audio.Update();

        // 5. LateUpdate
        foreach (var c in _snapshot)
            if (c.IsActiveAndEnabled && c.Started) c.CallLateUpdate();

        // 6. layout
        for (int i = 0; i < Roots.Count; i++) Layout.Run(Roots[i]);

        // 7. draw
        var renderer = Backend.Renderer;
        if (renderer != null)
        {
            // the backend's start of a frame (clearing the window) can wait for the display driver to finish the
            // last frame: like the swap at its end, that is not the app's work
            long beginDraw = Stopwatch.GetTimestamp();
            Backend.BeginDraw();
            long drawing = Stopwatch.GetTimestamp();
            Drawing.DrawAll(this, renderer);
            Focus.Draw(renderer);
            LastFrameWorkMs = (Stopwatch.GetElapsedTime(t0, beginDraw) + Stopwatch.GetElapsedTime(drawing)).TotalMilliseconds;
            Backend.EndDraw();
            t0 = Stopwatch.GetTimestamp();
        }

        // 8. end-of-frame routines
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(Routines);
        foreach (var r in _routineSnapshot)
            if (!r.IsDone && r.AtEndOfFrame) r.Step(now);
        PruneRoutines();

        // 9. destroys and scene loads
        if (PendingDestroys.Count > 0)
        {
            var list = PendingDestroys.ToArray();
            PendingDestroys.Clear();
            foreach (var o in list) o.DestroyNow();
        }
        PruneComponents();
        if (_pendingScene != null)
        {
            var s = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(s);
        }
        if (renderer == null) LastFrameWorkMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        else LastFrameWorkMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void PruneRoutines()
    {
        int w = 0;
        for (int i = 0; i < Routines.Count; i++)
        {
            var r = Routines[i];
            if (r.IsDone) { r.Owner.Routines.Remove(r); continue; }
            Routines[w++] = r;
        }
        if (w < Routines.Count) Routines.RemoveRange(w, Routines.Count - w);
    }

    private void PruneComponents()
    {
        AllComponents.RemoveAll(static c => c.Destroyed);
        Animators.RemoveAll(static c => c.Destroyed);
        AudioSources.RemoveAll(static c => c.Destroyed);
    }

    /// <summary>The pause notice (focus lost, minimised) and the resume notice.</summary>
    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        if (paused) Preferences.ReleaseSaves(); // the player may not come back
        foreach (var c in AllComponents.ToArray())
            if (!c.Destroyed && c.Awoken) c.OnApplicationPause(paused);
    }

    public void Dispose()
    {
        if (_current != this && ThreadTaken) return;
        _current = this;
        _thread = Environment.CurrentManagedThreadId;
        foreach (var root in Roots.ToArray()) root.DestroyNow();
        Preferences.ReleaseSaves();
        Game.OnShutdown?.Invoke();
        Backend.Dispose();
        _current = null;
        _disposed = true;
        RuntimeState.LeaveToThread(State);
    }
}
