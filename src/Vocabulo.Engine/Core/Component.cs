/*
 * Carries the life cycle of a component and the routines it owns. The Runtime and the SceneObject
 * drive it through the Call methods, whose flags make sure that Awake, Start and OnDestroy run at
 * most once and that OnEnable and OnDisable alternate. Awake comes first, then OnEnable, and Start
 * waits for the first frame in which the component is active and enabled.
 */
using System.Collections;

namespace Vocabulo.Engine;

/// <summary>Base class of everything attached to a scene object.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled, Destroyed;
    internal readonly List<Routine> Routines = new();

    public SceneObject gameObject { get; internal set; } = null!;
    public RectTransform rectTransform => gameObject.RectTransform;
    public string name => gameObject.Name;

    /// <summary>Disabled components get no Update; their routines go on.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            // Before Awake only the flag is stored; activation reads it later. Under an inactive
            // object, OnEnable likewise waits until the hierarchy becomes active.
            if (Destroyed || !Awoken) return;
            if (value && gameObject.ActiveInHierarchy) CallEnable();
            else if (!value) CallDisable();
        }
    }

    public bool IsDestroyed => Destroyed;
    public bool IsActiveAndEnabled => !Destroyed && _enabled && gameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called by the pause and resume notices of the platform.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        // On an inactive object the caller gets a routine that is already done and whose body
        // never ran. The enabled flag is not consulted.
        if (Destroyed || !gameObject.ActiveInHierarchy)
        {
            r.Stop();
            return r;
        }
        // Registered in both lists before the first step, so a body that calls StopAllRoutines
        // during that step stops itself too.
        Routines.Add(r);
        Runtime.Require().Routines.Add(r);
        r.Step(Time.Now);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        // Only marks the routine done; the Runtime drops it from its own list at its next prune.
        routine.Stop();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines) r.Stop();
        Routines.Clear();
    }

    internal void CallAwake()
    {
        if (Awoken || Destroyed) return;
        Awoken = true;
        Awake();
    }

    internal void CallEnable()
    {
        // The flag is set before the callback, so a nested call cannot run OnEnable twice.
        if (EnabledCalled || Destroyed || !Awoken) return;
        EnabledCalled = true;
        OnEnable();
    }

    internal void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        OnDisable();
    }

    internal void CallStart()
    {
        if (Started) return;
        Started = true;
        Start();
    }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    internal void CallDestroy()
    {
        if (Destroyed) return;
        // OnDisable runs while the component still counts as alive, and routines it starts are
        // stopped next. Destroyed is set before OnDestroy, so a routine started there never runs.
        // A component that never woke gets no OnDestroy.
        if (gameObject.ActiveInHierarchy) CallDisable();
        StopAllRoutines();
        Destroyed = true;
        if (Awoken) OnDestroy();
    }
}
