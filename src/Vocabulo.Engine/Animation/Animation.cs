/*
 * Plays keyframed property animations on a scene object and its children. A clip holds tracks of
 * time-ordered keys plus timed events, and is built through chained calls. The animator keeps
 * clips as named states and has one current at a time. Each Advance first lets a set trigger
 * change the state, then moves the time, writes the tracks' values to their targets, fires the
 * events just passed and finally follows the clip's Next. Event actions can change the state
 * themselves, so the current clip is compared again after they run.
 */
namespace Vocabulo.Engine;

public enum AnimProperty { PosX, PosY, ScaleX, ScaleY, Scale, Rotation, Alpha, Active, Color }

public enum Ease { Linear, OutCubic, OutBack, InOut, Step }

/// <summary>
/// Ease shapes the stretch that ends at this key, so the first key's ease has no effect.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, Ease Ease = Ease.OutCubic);

public readonly record struct ColorKey(float Time, Color Value);

/// <summary>One animated property of the animator's object or of a child found by path.</summary>
public sealed class AnimTrack
{
    /// <summary>
    /// An empty path means the animator's own object; any other is looked up with Find from there.
    /// </summary>
    public required string Path { get; init; }
    public required AnimProperty Property { get; init; }
    public Keyframe[] Keys { get; init; } = [];
    public ColorKey[] ColorKeys { get; init; } = [];

    /// <summary>
    /// Keys must be in ascending time, as nothing sorts them. Before the first key and after the
    /// last, the end values hold. With linear keys (0, 0) and (1, 10), t = 0.25 gives 2.5. Two keys
    /// at the same time make a jump: the earlier value holds at that time, the later one applies
    /// just after.
    /// </summary>
    public float Evaluate(float t)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            var a = k[i - 1]; var b = k[i];
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (t - a.Time) / span;
            // Step keeps the previous value until t reaches this key's time, where u becomes 1.
            u = b.Ease switch
            {
                Ease.OutCubic => Mathf.EaseOutCubic(u),
                Ease.OutBack => Mathf.EaseOutBack(u),
                Ease.InOut => Mathf.EaseInOutQuad(u),
                Ease.Step => u >= 1 ? 1 : 0,
                _ => u,
            };
            return a.Value + (b.Value - a.Value) * u;
        }
        return k[^1].Value;
    }

    /// <summary>
    /// Same search as Evaluate, but blending is always linear because colour keys carry no ease.
    /// </summary>
    public Color EvaluateColor(float t)
    {
        var k = ColorKeys;
        if (k.Length == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Value;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return k[i - 1].Value.Lerp(k[i].Value, span <= 0 ? 1 : (t - k[i - 1].Time) / span);
        }
        return k[^1].Value;
    }
}

/// <summary>A keyframed animation built in code, with timed events.</summary>
public sealed class AnimationClip(string name, float length)
{
    public string Name { get; } = name;
    public float Length { get; } = length;
    public bool Loop { get; init; }
    /// <summary>The state to go to when the clip ends (not looping).</summary>
    public string? Next { get; set; }
    public List<AnimTrack> Tracks { get; } = new();
    public List<(float Time, Action Action)> Events { get; } = new();

    public AnimationClip Key(string path, AnimProperty property, params Keyframe[] keys)
    {
        Tracks.Add(new AnimTrack { Path = path, Property = property, Keys = keys });
        return this;
    }

    public AnimationClip Key(AnimProperty property, params Keyframe[] keys) => Key("", property, keys);

    public AnimationClip KeyColor(string path, params ColorKey[] keys)
    {
        Tracks.Add(new AnimTrack { Path = path, Property = AnimProperty.Color, ColorKeys = keys });
        return this;
    }

    /// <summary>Calls the action once when the clip's time passes <paramref name="time"/>.</summary>
    public AnimationClip Event(float time, Action action)
    {
        Events.Add((time, action));
        // Keeps events in time order, so several passed in one frame fire earliest first. The sort
        // is not stable: do not rely on the order of events that share a time.
        Events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>States of clips with trigger transitions; advanced by the engine every frame.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    private readonly List<(string? From, string Trigger, string To)> _transitions = new();
    private readonly HashSet<string> _triggers = new();
    /// <summary>
    /// Objects found by track path; see Target for when an entry is looked up again.
    /// </summary>
    private readonly Dictionary<string, SceneObject?> _targets = new();
    private string? _default;
    private AnimationClip? _clip;
    private float _time;
    /// <summary>
    /// True from Enter until the next Advance, which then shows time 0 instead of adding dt.
    /// </summary>
    private bool _fresh;

    public string? CurrentState => _clip?.Name;
    public float StateTime => _time;
    public bool IsPlaying => _clip != null && (_clip.Loop || _time < _clip.Length);

    public Animator AddState(AnimationClip clip, bool isDefault = false)
    {
        _states[clip.Name] = clip;
        // The first state added becomes the default even without the flag; a later one with the
        // flag replaces it and is entered at once.
        if (isDefault || _default == null)
        {
            _default = clip.Name;
            if (_clip == null || isDefault) Enter(clip);
        }
        return this;
    }

    /// <summary>A transition taken when the trigger is set; <paramref name="from"/> null means from any state.</summary>
    public Animator AddTransition(string? from, string trigger, string to)
    {
        _transitions.Add((from, trigger, to));
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Shown again, an animator starts over from its first state.</summary>
    protected override void OnEnable() => Rebind();

    /// <summary>
    /// A trigger stays set until a transition uses it, ResetTrigger removes it or Rebind clears
    /// them all, so it can wait for a state that accepts it.
    /// </summary>
    public void SetTrigger(string trigger) => _triggers.Add(trigger);
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);
    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    /// <summary>Plays a state from its beginning.</summary>
    public void Play(string state)
    {
        if (_states.TryGetValue(state, out var clip)) Enter(clip);
        else Log.Warning($"Animator on {gameObject.Name} has no state \"{state}\"");
    }

    /// <summary>Back to the first state at its beginning, triggers cleared.</summary>
    public void Rebind()
    {
        _triggers.Clear();
        if (_default != null)
        {
            Enter(_states[_default]);
            // Writes the starting pose at once instead of waiting for the next Advance. Events at
            // time 0 still wait, as _fresh stays set.
            Apply(0);
        }
    }

    private void Enter(AnimationClip clip)
    {
        _clip = clip;
        _time = 0;
        _fresh = true;
    }

    internal void Advance(float dt)
    {
        if (_clip == null) return;
        // triggers: the first matching transition from the current state
        if (_triggers.Count > 0)
        {
            // Transitions are tried in the order added and at most one is taken per call. If the
            // target state is unknown, the trigger is left set.
            foreach (var (from, trigger, to) in _transitions)
            {
                if ((from == null || from == _clip.Name) && _triggers.Contains(trigger) && _states.TryGetValue(to, out var next))
                {
                    _triggers.Remove(trigger);
                    Enter(next);
                    break;
                }
            }
        }
        var clip = _clip;
        // A previous time of -1 lets events at time 0 count as passed on the first frame.
        float prev = _fresh ? -1f : _time;
        _fresh = false;
        float now = prev < 0 ? 0 : _time + dt;
        if (clip.Loop && clip.Length > 0 && now > clip.Length)
        {
            // On a wrap, the tail's events fire before the new round begins. With length 1, time
            // 0.9 and dt 0.3, events after 0.9 up to 1 fire here, then time becomes 0.2 and those
            // from 0 to 0.2 fire below.
            FireEvents(clip, prev, clip.Length);
            if (_clip != clip) return;
            now %= clip.Length;
            prev = -1f;
        }
        // A clip that does not loop stays at its length, so its final values are written again
        // every frame while it remains current.
        _time = clip.Loop ? now : MathF.Min(now, clip.Length);
        Apply(_time);
        FireEvents(clip, prev, _time);
        // Next is followed only if no event has changed the clip; the new state's first values
        // appear on the next Advance.
        if (_clip == clip && !clip.Loop && _time >= clip.Length && clip.Next != null && _states.TryGetValue(clip.Next, out var after))
            Enter(after);
    }

    private void FireEvents(AnimationClip clip, float prev, float now)
    {
        var ev = clip.Events;
        for (int i = 0; i < ev.Count; i++)
        {
            var (t, action) = ev[i];
            // The range excludes prev and includes now, so an event on a frame boundary does not
            // fire twice.
            if (t > prev && t <= now || (prev < 0 && t <= 0))
            {
                action();
                if (_clip != clip || Destroyed) return; // an event changed the state
            }
        }
    }

    private SceneObject? Target(string path)
    {
        if (path.Length == 0) return gameObject;
        // A missing or destroyed target is searched for again on each use, so a child added later
        // is picked up.
        if (!_targets.TryGetValue(path, out var o) || o == null || o.IsDestroyed)
            _targets[path] = o = gameObject.Find(path);
        return o;
    }

    private void Apply(float t)
    {
        if (_clip == null) return;
        // Tracks apply in the order added; if two drive the same property, the later one wins.
        foreach (var track in _clip.Tracks)
        {
            var o = Target(track.Path);
            if (o == null) continue;
            var rt = o.RectTransform;
            switch (track.Property)
            {
                case AnimProperty.PosX: rt.AnchoredPosition.X = track.Evaluate(t); break;
                case AnimProperty.PosY: rt.AnchoredPosition.Y = track.Evaluate(t); break;
                case AnimProperty.ScaleX: rt.LocalScale.X = track.Evaluate(t); break;
                case AnimProperty.ScaleY: rt.LocalScale.Y = track.Evaluate(t); break;
                case AnimProperty.Scale: rt.LocalScale = new System.Numerics.Vector2(track.Evaluate(t)); break;
                case AnimProperty.Rotation: rt.LocalRotation = track.Evaluate(t); break;
                // Numbers stand for on and off here: 0.5 and above is active.
                case AnimProperty.Active: o.SetActive(track.Evaluate(t) >= 0.5f); break;
                case AnimProperty.Alpha:
                    {
                        float a = track.Evaluate(t);
                        // A CanvasGroup takes precedence; the object's Graphic is faded only when
                        // there is none.
                        var g = o.GetComponent<CanvasGroup>();
                        if (g != null) g.alpha = a;
                        else if (o.GetComponent<Graphic>() is { } gr) gr.Alpha = a;
                        break;
                    }
                case AnimProperty.Color:
                    if (o.GetComponent<Graphic>() is { } graphic) graphic.color = track.EvaluateColor(t);
                    break;
            }
        }
    }
}
