/*
 * Checks in which frame a routine resumes after each kind of yield, and what ends it. The routines
 * are iterators local to the tests, run by a Runner component in a headless game, either from its
 * Update through startInUpdate or by calling StartRoutine directly. In the timing tests they note
 * events into the Runner's journal, as frame number and name, and into its table of game times.
 * The test then steps the host and compares frames, order or elapsed time; the interruption tests
 * count loop passes instead.
 */
using System.Collections;

namespace Vocabulo.Engine.Tests;

public class RoutineTests
{
    /// <summary>Starts a routine from its Update when asked and notes, with frame numbers, what happens.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// Receives the runner as an argument, so that an iterator can be a static local function
        /// and still write into the journal.
        /// </summary>
        public Func<Runner, IEnumerator>? startInUpdate;
        public Routine? routine;
        public readonly List<string> Journal = new();
        public readonly Dictionary<string, float> Times = new();

        public void Note(string what)
        {
            Journal.Add($"{Time.FrameCount}:{what}");
            // Keeps the latest time of each name, so only events noted once, such as "begin" and
            // "done", give a meaningful difference.
            Times[what] = Time.Now;
        }

        protected override void Update()
        {
            if (startInUpdate is { } start)
            {
                // Cleared before the start, so the routine begins in one Update only and not again
                // in each later frame.
                startInUpdate = null;
                routine = StartRoutine(start(this));
            }
            // Comes after the start on purpose: a routine runs up to its first yield inside
            // StartRoutine, so "begin" stands before "Update" in the same frame.
            Note("Update");
        }

        protected override void LateUpdate() => Note("LateUpdate");
    }

    /// <summary>
    /// The caller owns the host and must dispose it, which the tests do with a using declaration
    /// right after taking the pair apart.
    /// </summary>
    private static (HeadlessHost Host, Runner Runner) Boot()
    {
        var host = TestGame.Empty();
        var o = TestGame.Box("Runner", 0, 0, 100, 100);
        return (host, o.AddComponent<Runner>());
    }

    /// <summary>
    /// "12:begin" gives 12. Single throws if the event is missing or was noted twice, so this also
    /// checks that it happened once. The colon in the match keeps "LateUpdate" from passing for
    /// "Update".
    /// </summary>
    private static int FrameOf(Runner r, string what) =>
        int.Parse(r.Journal.Single(e => e.EndsWith(":" + what)).Split(':')[0]);

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(300f)]
    public void Yielding_null_resumes_in_the_next_frame_even_late_in_the_game(float startAfter)
    {
        var (host, runner) = Boot();
        using var _ = host;
        host.Run(startAfter);
        runner.startInUpdate = r => Twice(r);
        // Begin, first and second need three frames; the fourth would expose a routine that
        // resumes too often, as FrameOf would then find an event twice.
        host.Step(4);

        int begin = FrameOf(runner, "begin");
        Assert.Equal(begin + 1, FrameOf(runner, "first"));
        Assert.Equal(begin + 2, FrameOf(runner, "second"));

        static IEnumerator Twice(Runner r)
        {
            r.Note("begin");
            yield return null;
            r.Note("first");
            yield return null;
            r.Note("second");
        }
    }

    [Theory]
    [InlineData(0f, 0.25f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, 2.5f)]
    [InlineData(100f, 0.5f)]
    public void Wait_seconds_follows_the_game_clock(float startAfter, float seconds)
    {
        var (host, runner) = Boot();
        using var _ = host;
        host.Run(startAfter);
        runner.startInUpdate = r => Wait(r, seconds);
        host.Step();
        // The step above has already noted "begin". Two frames short of the wait nothing may have
        // resumed; the four frames run afterwards lead safely past its end.
        host.Run(seconds - 2 * HeadlessHost.FrameTime);
        Assert.DoesNotContain(runner.Journal, e => e.EndsWith(":done"));
        host.Run(4 * HeadlessHost.FrameTime);

        float waited = runner.Times["done"] - runner.Times["begin"];
        // A routine resumes only when a frame comes, so it may be up to one frame late but not
        // early. The extra thousandth absorbs float rounding, which grows with the clock and
        // matters most for the start at 100 seconds.
        Assert.InRange(waited, seconds - 1e-3f, seconds + HeadlessHost.FrameTime + 1e-3f);

        static IEnumerator Wait(Runner r, float s)
        {
            r.Note("begin");
            yield return new WaitSeconds(s);
            r.Note("done");
        }
    }

    [Fact]
    public void Wait_end_of_frame_resumes_after_late_update_and_drawing()
    {
        var (host, runner) = Boot();
        using var _ = host;
        int drawCalls = -1;
        runner.startInUpdate = r => EndOfFrame(r);
        host.Step(2);

        int f = FrameOf(runner, "begin");
        var frame = runner.Journal.Where(e => e.StartsWith($"{f}:")).ToList();
        Assert.Equal([$"{f}:begin", $"{f}:Update", $"{f}:LateUpdate", $"{f}:end of frame"], frame);
        Assert.True(drawCalls > 0, "the frame was not drawn yet");
        Assert.Equal(f + 1, FrameOf(runner, "next"));

        IEnumerator EndOfFrame(Runner r)
        {
            r.Note("begin");
            yield return WaitEndOfFrame.Instance;
            // Read inside the routine, at the moment it resumes. Read after the step, the count
            // would be positive even if the routine had resumed before drawing.
            drawCalls = host.Backend.Recorder.Calls;
            r.Note("end of frame");
            yield return null;
            r.Note("next");
        }
    }

    [Fact]
    public void Wait_until_resumes_once_in_the_first_frame_its_condition_holds()
    {
        var (host, runner) = Boot();
        using var _ = host;
        bool open = false;
        runner.startInUpdate = r => Gate(r);
        host.Step(5);
        Assert.DoesNotContain(runner.Journal, e => e.EndsWith(":through"));

        open = true;
        host.Step(3);
        // Three frames ran since the condition became true. If the counter now stands at 8, they
        // were 6, 7 and 8, and the routine must have gone on in 6, which is 8 - 2.
        Assert.Equal(host.Runtime.FrameCount - 2, FrameOf(runner, "through"));

        IEnumerator Gate(Runner r)
        {
            yield return new WaitUntil(() => open);
            r.Note("through");
        }
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (host, runner) = Boot();
        using var _ = host;
        runner.startInUpdate = r => Outer(r);
        host.Run(1);

        Assert.Equal(["outer begin", "inner begin", "inner end", "outer end"],
            runner.Journal.Select(e => e.Split(':')[1]).Where(e => e.Contains("begin") || e.Contains("end")));
        // The outer routine goes on in the very frame in which the inner one ends; handing back
        // control costs no extra frame.
        Assert.Equal(FrameOf(runner, "inner end"), FrameOf(runner, "outer end"));
        // The upper bound has to leave room for one frame, because the inner routine yields null
        // once before its wait of 0.2 seconds.
        Assert.InRange(runner.Times["inner end"] - runner.Times["inner begin"], 0.2f - 1e-3f, 0.2f + HeadlessHost.FrameTime + 1e-3f);

        static IEnumerator Outer(Runner r)
        {
            r.Note("outer begin");
            yield return Inner(r);
            r.Note("outer end");
        }

        static IEnumerator Inner(Runner r)
        {
            r.Note("inner begin");
            yield return null;
            yield return new WaitSeconds(0.2f);
            r.Note("inner end");
        }
    }

    /// <summary>How a routine is interrupted between frames, and how many more steps it then takes.</summary>
    public static TheoryData<string, int> Interruptions => new()
    {
        { "deactivate the object", 0 },
        { "deactivate the parent", 0 },
        { "deactivate the object of a disabled component", 0 },
        { "destroy", 1 }, // the object lives to the end of the next frame
        { "destroy immediately", 0 },
        { "stop the routine", 0 },
        { "stop all routines", 0 },
        { "disable the component", 5 },
    };

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void Routines_stop_with_their_object_or_when_stopped(string how, int moreSteps)
    {
        using var host = TestGame.Empty();
        var parent = new SceneObject("Parent");
        var o = new SceneObject("Runner", parent);
        var runner = o.AddComponent<Runner>();
        int ticks = 0;
        var routine = runner.StartRoutine(Forever());
        host.Step(3);
        // StartRoutine makes the first pass at once and each of the three steps makes one more: 1
        // + 3 = 4.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "deactivate the object": o.SetActive(false); break;
            case "deactivate the parent": parent.SetActive(false); break;
            // The component is disabled first, so the object has to end routines even of
            // components that are no longer enabled.
            case "deactivate the object of a disabled component": runner.enabled = false; o.SetActive(false); break;
            case "destroy": SceneObject.Destroy(o); break;
            case "destroy immediately": SceneObject.DestroyImmediate(o); break;
            case "stop the routine": runner.StopRoutine(routine); break;
            case "stop all routines": runner.StopAllRoutines(); break;
            case "disable the component": runner.enabled = false; break;
        }
        host.Step(3);
        // Everything is switched on again, so a routine that was only paused would tick in the
        // last two steps and be found out. A destroyed object is left alone.
        if (!o.IsDestroyed) { parent.SetActive(true); o.SetActive(true); runner.enabled = true; }
        host.Step(2);

        Assert.Equal(4 + moreSteps, ticks);
        // Five more passes, three before and two after switching back on, mean that the routine
        // never paused. Disabling the component is the one case that expects this; in the others
        // the routine must be done.
        Assert.Equal(moreSteps < 5, routine.IsDone);

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_on_an_inactive_object_does_not_run()
    {
        using var host = TestGame.Empty();
        var o = new SceneObject("Off");
        var runner = o.AddComponent<Runner>();
        o.SetActive(false);
        bool ran = false;

        // Starting is no error here: the call returns a routine that is already done. An active
        // object would have run the body within this call, so ran would be true even without a
        // step.
        var r = runner.StartRoutine(Body());
        host.Step();
        Assert.False(ran);
        Assert.True(r.IsDone);

        IEnumerator Body()
        {
            ran = true;
            yield break;
        }
    }
}
