using System.Collections;

namespace Vocabulo.Engine;

/// <summary>Resumes the routine once the game clock has advanced by the given seconds.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the routine after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Resumes the routine in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine; a handle for <see cref="Component.StopRoutine"/>.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal Component Owner { get; }
    internal float ResumeAt;
    /// <summary>First frame in which the routine may resume; counted in frames, as the clock's float loses tiny steps.</summary>
    internal int ResumeFrame;
    internal Func<bool>? Until;
    internal bool AtEndOfFrame;

    public bool IsDone { get; private set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    internal void Stop() => IsDone = true;

    /// <summary>Whether the routine's wait is over (for the per-frame phase).</summary>
    internal bool Ready(float now) =>
        !AtEndOfFrame && now >= ResumeAt - 1e-4f && Time.FrameCount >= ResumeFrame && (Until == null || Until());

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(float now)
    {
        ResumeAt = 0; ResumeFrame = 0; Until = null; AtEndOfFrame = false;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitSeconds w:
                    ResumeAt = now + w.Seconds;
                    ResumeFrame = Time.FrameCount + 1;
                    return;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    Until = u.Condition;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    Until = () => other.IsDone;
                    if (other.IsDone) continue;
                    return;
                default:
                    ResumeFrame = Time.FrameCount + 1;
                    return;
            }
        }
        IsDone = true;
    }
}
