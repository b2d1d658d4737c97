/*
 * Checks when the engine calls a component's lifecycle methods and how objects live through
 * activation, destruction and scene changes. Probe components write "object.method" entries to a
 * journal shared by all of them, and the tests compare it with the expected order. As that journal
 * is static, each test class clears it in its constructor, and tests clear it again midway to look
 * at one phase alone. Probe.Journal also holds the update calls, while Probe.Events leaves them
 * out.
 */
namespace Vocabulo.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this clears the shared
    /// journal before each one.
    /// </summary>
    public LifecycleTests() => Probe.Reset();

    [Fact]
    public void Outside_a_build_awake_and_enable_run_at_attach_and_start_before_the_first_update()
    {
        using var host = TestGame.Empty();
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        // No frame has run yet: AddComponent itself calls Awake and OnEnable, while Start waits
        // for the first step.
        Assert.Equal(["A.Awake", "A.OnEnable"], Probe.Journal);

        host.Step(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], Probe.Journal);
    }

    [Theory]
    [InlineData("scene")]
    [InlineData("template")]
    public void Inside_a_build_components_wake_after_the_whole_tree_in_creation_order(string how)
    {
        bool sawChild = false;
        SceneObject Build(SceneObject? parent)
        {
            var a = new SceneObject("A", parent);
            var probe = a.AddComponent<Probe>();
            // B and C are created after this probe, so its Awake can find "B/C" only if waking
            // waits until the tree is complete.
            probe.onAwake = p => sawChild = p.gameObject.Find("B/C") != null;
            var b = new SceneObject("B", a);
            b.AddComponent<Probe>();
            new SceneObject("C", b).AddComponent<Probe>();
            // Checked while still inside the build: adding three components has called nothing so
            // far.
            Assert.Empty(Probe.Journal);
            return a;
        }

        // The same tree is built either as the first scene or through a template, and both ways
        // must give the same order.
        using var host = how == "scene"
            ? TestGame.Start(() => Build(null))
            : TestGame.Empty();
        if (how == "template") new Template(Build).Instantiate(null);

        Assert.True(sawChild, "Awake ran before the rest of the tree was built");
        // The calls run in two passes, with each Awake before the first OnEnable, unlike a
        // component attached outside a build, which gets both at once.
        Assert.Equal(["A.Awake", "B.Awake", "C.Awake", "A.OnEnable", "B.OnEnable", "C.OnEnable"], Probe.Journal);
        host.Step();
        // Skips the three Awake and three OnEnable entries already checked.
        Assert.Equal(["A.Start", "B.Start", "C.Start"], Probe.Events.Skip(6));
    }

    [Fact]
    public void Templates_build_fresh_independent_trees()
    {
        using var host = TestGame.Empty();
        var parent = new SceneObject("Parent");
        var tile = new Template(p =>
        {
            var t = new SceneObject("Tile", p);
            new SceneObject("Letter", t).AddComponent<Probe>();
            return t;
        });

        var first = tile.Instantiate(parent);
        var second = tile.Instantiate(parent);
        // Renaming a child of the first tile would also change the second if the two shared the
        // object; the lookup below shows they don't.
        first.Find("Letter")!.Name = "Renamed";

        Assert.NotSame(first, second);
        Assert.Equal(2, parent.ChildCount);
        Assert.NotNull(second.Find("Letter"));
        Assert.NotSame(first.GetComponentInChildren<Probe>(), second.GetComponentInChildren<Probe>());
        // Each Instantiate call wakes its own tree before it returns, so the second pair follows
        // the first.
        Assert.Equal(["Letter.Awake", "Letter.OnEnable", "Letter.Awake", "Letter.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_the_next_frame_before_its_update()
    {
        using var host = TestGame.Empty();
        host.Step();
        var late = new SceneObject("Late");
        late.AddComponent<Probe>();
        // Attaching woke and enabled the component, but Start is held back until the next frame,
        // where it comes ahead of Update.
        Assert.DoesNotContain("Late.Start", Probe.Journal);
        host.Step();
        Assert.Equal(["Late.Awake", "Late.OnEnable", "Late.Start", "Late.Update", "Late.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_active_children_and_stops_their_updates()
    {
        using var host = TestGame.Empty();
        var parent = new SceneObject("P");
        parent.AddComponent<Probe>();
        new SceneObject("C", parent).AddComponent<Probe>();
        var idle = new SceneObject("Idle", parent);
        idle.AddComponent<Probe>();
        // Made inactive by its own flag before the parent changes, so that switching the parent
        // off and on must leave it alone.
        idle.SetActive(false);
        host.Step();
        Probe.Reset();

        parent.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], Probe.Journal);
        Assert.False(parent.Find("C")!.ActiveInHierarchy);
        // The child's own flag is untouched; it is inactive only through its parent, which is why
        // it comes back with the parent.
        Assert.True(parent.Find("C")!.ActiveSelf);
        host.Step(3);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], Probe.Journal);

        parent.SetActive(false); // no change, no calls
        parent.SetActive(true);
        Assert.Equal(["P.OnDisable", "C.OnDisable", "P.OnEnable", "C.OnEnable"], Probe.Journal);
        Assert.DoesNotContain(Probe.Journal, e => e.StartsWith("Idle."));
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_enabled_and_started_only_once_activated()
    {
        using var host = TestGame.Empty();
        var o = new SceneObject("Hidden");
        o.SetActive(false);
        o.AddComponent<Probe>();
        host.Step(2);
        // Awake does not wait for the object to be active, but OnEnable and Start do, even over
        // two frames.
        Assert.Equal(["Hidden.Awake"], Probe.Journal);

        o.SetActive(true);
        host.Step();
        Assert.Equal(["Hidden.Awake", "Hidden.OnEnable", "Hidden.Start", "Hidden.Update", "Hidden.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Disabling_a_component_calls_on_disable_and_stops_its_updates()
    {
        using var host = TestGame.Empty();
        var probe = new SceneObject("A").AddComponent<Probe>();
        host.Step();
        Probe.Reset();

        probe.enabled = false;
        host.Step(2);
        Assert.Equal(["A.OnDisable"], Probe.Journal);
        probe.enabled = true;
        host.Step();
        // Start is not repeated: it ran in the first frame, and enabling again brings only
        // OnEnable before the updates go on.
        Assert.Equal(["A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate"], Probe.Journal);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_reaches_the_children()
    {
        using var host = TestGame.Empty();
        var parent = new SceneObject("P");
        parent.AddComponent<Probe>();
        new SceneObject("C", parent).AddComponent<Probe>();
        host.Step();
        Probe.Reset();

        SceneObject.Destroy(parent);
        // Destroy only marks the object; it stays alive until the next frame has ended.
        Assert.False(parent.IsDestroyed);
        host.Step();
        Assert.True(parent.IsDestroyed);
        Assert.Null(host.Find("P"));
        var events = Probe.Events;
        Assert.Equal(4, events.Count);
        // The order between parent and child is left open: each call must come exactly once, and
        // OnDisable before OnDestroy on the same object.
        Assert.All(["P.OnDisable", "P.OnDestroy", "C.OnDisable", "C.OnDestroy"], e => Assert.Single(events, e));
        Assert.True(events.IndexOf("C.OnDisable") < events.IndexOf("C.OnDestroy"));
        Assert.True(events.IndexOf("P.OnDisable") < events.IndexOf("P.OnDestroy"));

        Probe.Reset();
        host.Step(2);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void Destroy_immediate_runs_on_destroy_at_once_and_an_inactive_object_skips_on_disable()
    {
        using var host = TestGame.Empty();
        var o = new SceneObject("A");
        o.AddComponent<Probe>();
        o.SetActive(false);
        // Drops the OnDisable entry that SetActive(false) has just caused, so a second one from
        // the destruction would be seen.
        Probe.Reset();

        SceneObject.DestroyImmediate(o);
        Assert.Equal(["A.OnDestroy"], Probe.Journal);
        // Destroying an object that is already gone, by either method, must do nothing: OnDestroy
        // stays at one call.
        SceneObject.DestroyImmediate(o);
        SceneObject.Destroy(o);
        host.Step();
        Assert.Equal(["A.OnDestroy"], Probe.Journal);
    }
}

/// <summary>
/// Checks the change from one scene to another: when it applies, what is destroyed or kept, in what
/// order the new objects wake, and how unknown scene names fail.
/// </summary>
public class SceneLoadTests
{
    public SceneLoadTests() => Probe.Reset();

    /// <summary>Loads "Two" from its Update on the second frame and notes what it sees in LateUpdate.</summary>
    private sealed class Loader : Probe
    {
        /// <summary>
        /// Stays false unless LateUpdate, in the frame that asked for "Two", still finds the old
        /// scene active and its objects in place.
        /// </summary>
        public bool sawOldSceneInLateUpdate;
        protected override void Update()
        {
            if (Time.FrameCount == 2) Scenes.Load("Two");
        }
        protected override void LateUpdate()
        {
            if (Time.FrameCount == 2) sawOldSceneInLateUpdate = Scenes.Active == "Main" && Scenes.Find("Gone/Child") != null;
        }
    }

    /// <summary>
    /// Starts a game whose first scene holds "Keep", marked to survive scene changes, and "Gone"
    /// with a child, which are not. The loader is created inside the scene's build function, so it
    /// is caught in a local and handed out once the start has run that function.
    /// </summary>
    private static HeadlessHost Boot(out Loader loader)
    {
        Loader? made = null;
        var host = TestGame.Start(
            () =>
            {
                var keep = new SceneObject("Keep");
                keep.AddComponent<Probe>();
                keep.KeepAcrossScenes();
                var gone = new SceneObject("Gone");
                made = gone.AddComponent<Loader>();
                new SceneObject("Child", gone).AddComponent<Probe>();
            },
            new()
            {
                ["Two"] = () =>
                {
                    new SceneObject("X").AddComponent<Probe>();
                    new SceneObject("Y").AddComponent<Probe>();
                },
            });
        loader = made!;
        return host;
    }

    [Fact]
    public void A_scene_load_applies_at_the_end_of_the_frame()
    {
        using var host = Boot(out var loader);
        host.Step(2);

        Assert.True(loader.sawOldSceneInLateUpdate);
        Assert.Equal("Two", host.ActiveScene);
        Assert.True(loader.IsDestroyed);
    }

    [Fact]
    public void Old_objects_are_destroyed_kept_ones_survive_and_new_ones_wake_in_creation_order()
    {
        using var host = Boot(out _);
        // Runs the first frame and clears the journal, so that the next step, in which the load is
        // asked for, is recorded alone.
        host.Step();
        Probe.Reset();
        host.Step();

        var events = Probe.Events;
        Assert.All(["Gone.OnDisable", "Gone.OnDestroy", "Child.OnDisable", "Child.OnDestroy"], e => Assert.Single(events, e));
        Assert.DoesNotContain(events, e => e.StartsWith("Keep."));
        Assert.Equal(["X.Awake", "Y.Awake", "X.OnEnable", "Y.OnEnable"], events.Where(e => e[0] is 'X' or 'Y'));
        // The old scene is torn down before the new one wakes.
        Assert.True(events.IndexOf("Gone.OnDestroy") < events.IndexOf("X.Awake"));
        Assert.Null(host.Find("Gone"));
        Assert.NotNull(host.Find("Keep"));

        Probe.Reset();
        host.Step();
        // The new objects start before any update of the frame, then updates run in creation
        // order, with Keep first as the oldest. Keep has no second Start.
        Assert.Equal(["X.Start", "Y.Start", "Keep.Update", "X.Update", "Y.Update"], Probe.Journal.Where(e => !e.EndsWith("LateUpdate")));
    }

    [Fact]
    public void A_game_whose_first_scene_is_unknown_fails_to_start_and_another_can_start_after_it()
    {
        var e = Assert.Throws<ArgumentException>(() => HeadlessHost.Start(folder => new GameDefinition
        {
            FirstScene = "Missing",
            Scenes = new Dictionary<string, Action>(),
            DataFolder = folder,
            ResourcesFolder = folder,
        }));
        Assert.Contains("Missing", e.Message);

        // The failed start must leave nothing behind that would keep a second host from starting.
        using var host = TestGame.Empty();
        Assert.Equal("Main", host.ActiveScene);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_with_its_name()
    {
        using var host = TestGame.Empty();
        // The name is checked in the call itself, not at the end of the frame when a load applies,
        // and the step below shows that no change was queued.
        var e = Assert.Throws<ArgumentException>(() => Scenes.Load("Nowhere"));
        Assert.Contains("Nowhere", e.Message);
        host.Step();
        Assert.Equal("Main", host.ActiveScene);
    }
}
