/*
 * Checks how an animator moves between states and plays clips: triggers, restarts, rebinding,
 * disabling, loops and event times. Each test opens an empty game host before it builds an
 * animator, mostly through Rig, then advances time with Step (whole frames) or Run (seconds).
 * Rig's clip events append to Fired, and the tests read order, counts and times from that list.
 * Many expected numbers rest on two facts the first test pins down: 15 frames make 0.25 s, and a
 * newly entered state spends its first frame at time 0.
 */
namespace Vocabulo.Engine.Tests;

public class AnimatorTests
{
    private const float Dt = HeadlessHost.FrameTime;

    /// <summary>Idle (looping) → "pop" → Pop (0.5 s, moves X from 0 to 100, events at 0, 0.25 and its end) → Idle.</summary>
    private sealed class Rig
    {
        public readonly SceneObject Object;
        public readonly Animator Animator;
        public readonly List<(string Name, float StateTime)> Fired = new();

        public Rig()
        {
            Object = new SceneObject("Pop");
            Animator = Object.AddComponent<Animator>();
            var idle = new AnimationClip("Idle", 1f) { Loop = true };
            // The events are added out of time order (0.5, 0, 0.25) on purpose: the first test
            // expects them as start, middle, end, so firing must follow clip time and not the
            // order of the calls.
            var pop = new AnimationClip("Pop", 0.5f) { Next = "Idle" }
                .Key(AnimProperty.PosX, new Keyframe(0, 0, Ease.Linear), new Keyframe(0.5f, 100, Ease.Linear))
                .Event(0.5f, () => Note("end"))
                .Event(0f, () => Note("start"))
                .Event(0.25f, () => Note("middle"));
            Animator.AddState(idle).AddState(pop).AddTransition("Idle", "pop", "Pop");
        }

        /// <summary>
        /// Reads StateTime while the event is being fired, so Fired shows how late after its set
        /// time an event ran.
        /// </summary>
        private void Note(string what) => Fired.Add((what, Animator.StateTime));
        public int Count(string what) => Fired.Count(f => f.Name == what);
        public float X => Object.RectTransform.AnchoredPosition.X;
    }

    [Fact]
    public void A_trigger_takes_its_transition_and_each_event_fires_once_at_its_time()
    {
        using var host = TestGame.Empty();
        var rig = new Rig();
        host.Step(3);
        Assert.Equal("Idle", rig.Animator.CurrentState);

        rig.Animator.SetTrigger("pop");
        host.Step();
        Assert.Equal("Pop", rig.Animator.CurrentState);
        Assert.False(rig.Animator.IsTriggerSet("pop"));
        // The frame that takes the transition uses up the trigger but does not advance the new
        // state, so the 15 frames that follow bring it to exactly 0.25 s, halfway from 0 to 100.
        Assert.Equal(0f, rig.Animator.StateTime);
        host.Step(15);
        Assert.InRange(rig.X, 50 - 1e-2f, 50 + 1e-2f);

        // Runs well past the end of Pop, so an event that fired again after the return to Idle
        // would show up in the list.
        host.Run(1.5f);
        Assert.Equal(["start", "middle", "end"], rig.Fired.Select(f => f.Name));
        var times = new Dictionary<string, float> { ["start"] = 0, ["middle"] = 0.25f, ["end"] = 0.5f };
        // An event can only be noticed on a frame, so it may come up to one frame late but not
        // early; 1e-4 absorbs rounding.
        foreach (var (name, at) in rig.Fired)
            Assert.InRange(at, times[name] - 1e-4f, times[name] + Dt + 1e-4f);
        Assert.Equal("Idle", rig.Animator.CurrentState);
        // Idle has no key for X, so the last value Pop wrote stays.
        Assert.Equal(100f, rig.X, 3);
    }

    [Fact]
    public void A_trigger_without_a_transition_from_the_current_state_waits_and_does_nothing()
    {
        using var host = TestGame.Empty();
        var rig = new Rig();
        rig.Animator.Play("Pop");
        host.Step();
        rig.Animator.SetTrigger("pop"); // only from Idle
        // Six frames in all are about 0.1 s, far from Pop's end at 0.5 s; had Pop finished, Idle
        // would have taken the waiting trigger.
        host.Step(5);
        Assert.Equal("Pop", rig.Animator.CurrentState);
        Assert.Equal(1, rig.Count("start"));
        Assert.True(rig.Animator.IsTriggerSet("pop"));
    }

    [Fact]
    public void Play_restarts_a_state_from_its_beginning()
    {
        using var host = TestGame.Empty();
        var rig = new Rig();
        rig.Animator.Play("Pop");
        // 0.4 s lies past the middle event (0.25) but short of the end event (0.5).
        host.Run(0.4f);
        Assert.Equal(1, rig.Count("middle"));

        rig.Animator.Play("Pop");
        host.Step();
        Assert.Equal(0f, rig.Animator.StateTime);
        Assert.Equal(0f, rig.X, 3);
        host.Run(1f);
        // Both passes fire start and middle, but the first was cut off near 0.4 s, so end comes
        // from the second pass alone.
        Assert.Equal([2, 2, 1], new[] { rig.Count("start"), rig.Count("middle"), rig.Count("end") });
    }

    [Fact]
    public void Playing_an_unknown_state_warns_and_keeps_the_current_one()
    {
        using var host = TestGame.Empty();
        var rig = new Rig();
        host.Step();
        rig.Animator.Play("Nope");
        Assert.Equal("Idle", rig.Animator.CurrentState);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"Nope\""));
    }

    [Fact]
    public void Rebind_returns_to_the_first_state_at_its_start_and_clears_triggers()
    {
        using var host = TestGame.Empty();
        var rig = new Rig();
        rig.Animator.Play("Pop");
        host.Run(0.3f);
        rig.Animator.SetTrigger("pop");

        rig.Animator.Rebind();
        // Rebind acts at once: state, time and trigger are checked before another frame runs.
        Assert.Equal("Idle", rig.Animator.CurrentState);
        Assert.Equal(0f, rig.Animator.StateTime);
        Assert.False(rig.Animator.IsTriggerSet("pop"));
        // Idle does have a transition on "pop", so a trigger that survived Rebind would lead to
        // Pop within these frames.
        host.Step(5);
        Assert.Equal("Idle", rig.Animator.CurrentState);
    }

    [Fact]
    public void A_disabled_animator_does_not_advance_and_starts_over_when_enabled_again()
    {
        using var host = TestGame.Empty();
        var rig = new Rig();
        rig.Animator.Play("Pop");
        host.Run(0.1f);
        float t = rig.Animator.StateTime, x = rig.X;

        rig.Animator.enabled = false;
        // Long enough to pass the events at 0.25 and 0.5 s if the clip were still running.
        host.Run(1f);
        Assert.Equal(t, rig.Animator.StateTime);
        Assert.Equal(x, rig.X);
        Assert.Equal("Pop", rig.Animator.CurrentState);
        Assert.Equal(0, rig.Count("middle"));

        rig.Animator.enabled = true;
        // The reset happens on enabling itself, with no frame in between; Pop is not resumed where
        // it stopped.
        Assert.Equal("Idle", rig.Animator.CurrentState);
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(0.1f, 4)]
    [InlineData(0.5f, 3)]
    public void A_looping_clip_fires_its_event_once_per_loop(float at, int expected)
    {
        // In 1.88 s an event at 0 fires at 0, 0.5, 1 and 1.5; one at 0.1 fires at 0.1, 0.6, 1.1
        // and 1.6; one at the clip's end fires at 0.5, 1 and 1.5, since 2 is not reached.
        using var host = TestGame.Empty();
        var animator = new SceneObject("Loop").AddComponent<Animator>();
        int fired = 0;
        animator.AddState(new AnimationClip("Spin", 0.5f) { Loop = true }.Event(at, () => fired++));
        host.Run(1.9f); // about 1.88 s of clip time

        Assert.Equal(expected, fired);
    }
}
