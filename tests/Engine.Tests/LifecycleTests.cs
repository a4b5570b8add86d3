/*
 * Steps a headless engine host frame by frame and checks when behaviour hooks run, and in what
 * order. Make builds objects whose Probe writes each hook into the shared _journal, and a test
 * then changes the engine's state, steps the host and compares the journal. Tests that look at one
 * frame clear the journal after their setup, so the order of setup, Clear and Step matters. xUnit
 * creates a new instance for each test, so the host and the journal start empty every time.
 */
using Engine;
using Testing.Headless;

namespace Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// SetActive comes before AddComponent, so an object made with active false holds its probe
    /// without running Awake. The journal is handed over in the AddComponent callback because Awake
    /// can run before that call returns, and an entry noted without a journal is lost.
    /// </summary>
    private Probe Make(string name, Transform? parent = null, bool active = true)
    {
        var go = parent is null ? new GameObject(_host.Runtime, name) : new GameObject(name, parent);
        go.SetActive(active);
        return go.AddComponent<Probe>(p => p.Journal = _journal);
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_start_runs_once_before_the_first_update()
    {
        Make("a");
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);

        _host.Step(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update"], _journal);
    }

    [Fact]
    public void An_object_created_inactive_gets_its_hooks_when_it_becomes_active()
    {
        var probe = Make("a", active: false);
        _host.Step();
        Assert.Empty(_journal);

        // Activation alone runs Awake and OnEnable, with no frame in between; Start still waits
        // for the next Step.
        probe.GameObject.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], _journal);
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update"], _journal);
    }

    [Fact]
    public void A_child_under_an_inactive_parent_waits_for_the_parent()
    {
        var parent = new GameObject(_host.Runtime, "parent");
        parent.SetActive(false);
        var child = Make("child", parent.Transform);
        Assert.Empty(_journal);

        parent.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], _journal);
        parent.SetActive(false);
        // Only the last entry is compared, since the two hooks from the activation are still in
        // the journal.
        Assert.Equal("child.OnDisable", _journal[^1]);
        Assert.False(child.IsActiveAndEnabled);
    }

    [Fact]
    public void Disabled_components_get_no_updates_and_start_waits_for_the_first_enabled_frame()
    {
        var probe = Make("a");
        // The probe is disabled before its first frame, so Start has not run yet. It must come
        // later, after the second OnEnable and directly before the first Update.
        probe.Enabled = false;
        _host.Step(2);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable"], _journal);

        probe.Enabled = true;
        _host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update"], _journal);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame_and_other_updates_still_run()
    {
        var victim = Make("victim");
        var killer = Make("killer");
        _host.Step();
        _journal.Clear();
        // the killer updates after the victim; destroying the victim from its own update is just as safe
        victim.OnUpdate = v => EngineObject.Destroy(killer.GameObject);
        // The two objects destroy each other in one frame. The victim updates first and marks the
        // killer, whose own update must still run for the victim to be destroyed at all.
        killer.OnUpdate = k => EngineObject.Destroy(victim.GameObject);

        _host.Step();

        // OrderBy is stable: it moves the two updates to the front and keeps the recorded order
        // within each group. The killer is torn down first because its Destroy call came first,
        // and OnDisable precedes OnDestroy for both.
        Assert.Equal(["victim.Update", "killer.Update", "killer.OnDisable", "killer.OnDestroy", "victim.OnDisable", "victim.OnDestroy"],
            _journal.OrderBy(e => e.EndsWith("Update", StringComparison.Ordinal) ? 0 : 1).ToList());
        Assert.True(victim.GameObject.IsDestroyed);
        Assert.True(killer.IsDestroyed);
        Assert.Empty(_host.Runtime.Roots);
        _journal.Clear();
        _host.Step();
        Assert.Empty(_journal);
    }

    [Fact]
    public void Objects_created_during_an_update_start_in_the_next_frame()
    {
        var spawner = Make("spawner");
        _host.Step();
        spawner.OnUpdate = s =>
        {
            // The callback clears itself first, so only one child is spawned although the spawner
            // goes on updating.
            s.OnUpdate = null;
            Make("spawned", s.Transform);
        };
        _journal.Clear();

        _host.Step();
        // Awake and OnEnable run inside the spawner's update, while the new object gets no Start
        // or Update in that frame.
        Assert.Equal(["spawner.Update", "spawned.Awake", "spawned.OnEnable"], _journal);
        _host.Step();
        // spawned.Start stands before spawner.Update, so pending starts run ahead of the frame's
        // updates, even those of older objects.
        Assert.Equal(["spawner.Update", "spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawner.Update", "spawned.Update"], _journal);
    }

    [Fact]
    public void A_template_runs_created_hooks_only_when_the_whole_tree_is_built()
    {
        var root = new GameObject(_host.Runtime, "root");
        // Minus one differs from each possible child count, so it would show that Awake never ran.
        var seenChildren = -1;
        var view = _host.Runtime.Instantiate(parent =>
        {
            var go = new GameObject("view", parent);
            // The component is added before the two children exist. If Awake ran right here, as it
            // does for an ordinary active object, it would count 0 instead of 2.
            go.AddComponent<CountChildrenOnAwake>(c => c.Seen = n => seenChildren = n);
            new GameObject("one", go.Transform);
            new GameObject("two", go.Transform);
            return go;
        }, root.Transform);

        Assert.Equal(2, seenChildren);
        Assert.Equal(root.Transform, view.Transform.Parent);
    }

    [Fact]
    public void Parent_changes_reach_the_whole_moved_subtree()
    {
        var a = Make("a");
        var b = Make("b", a.Transform);
        var target = new GameObject(_host.Runtime, "target");
        _journal.Clear();

        a.Transform.SetParent(target.Transform);

        Assert.Equal(["a.ParentChanged", "b.ParentChanged"], _journal);
        // b sits under a, and a now sits under target, so putting target under b would close a
        // cycle.
        Assert.Throws<InvalidOperationException>(() => target.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Hiding_a_parent_stops_every_child_even_when_each_leaves_the_parent_in_its_disable_hook()
    {
        var list = new GameObject(_host.Runtime, "list");
        var pool = new GameObject(_host.Runtime, "pool");
        pool.SetActive(false);
        var cells = Enumerable.Range(0, 4).Select(i => Make("cell" + i, list.Transform)).ToArray();
        // Each cell leaves the list while the list is still being deactivated, so the set of
        // children changes during the walk. A walk by live index would skip cells.
        foreach (var cell in cells)
            cell.WhenDisabled = c => c.Transform.SetParent(pool.Transform);
        _host.Step();

        list.SetActive(false);
        // Cleared after the deactivation, so the check below sees only what the following frame
        // adds.
        _journal.Clear();
        _host.Step();

        Assert.All(cells, c => Assert.False(c.IsActiveAndEnabled));
        Assert.DoesNotContain(_journal, e => e.EndsWith(".Update", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_moved_child_hears_of_the_move_even_when_one_leaves_in_its_own_parent_changed_hook()
    {
        var row = Make("row");
        var children = Enumerable.Range(0, 3).Select(i => Make("child" + i, row.Transform)).ToArray();
        var target = new GameObject(_host.Runtime, "target");
        var elsewhere = new GameObject(_host.Runtime, "elsewhere");
        children[0].WhenParentChanged = c =>
        {
            // The first call finds the child still under row and moves it, which raises the hook
            // again from inside itself. The parent is then elsewhere, so this test ends the
            // recursion, and child0 appears twice before child1.
            if (c.Transform.Parent == row.Transform)
                c.Transform.SetParent(elsewhere.Transform);
        };
        _journal.Clear();

        row.Transform.SetParent(target.Transform);

        Assert.Equal(["row.ParentChanged", "child0.ParentChanged", "child0.ParentChanged", "child1.ParentChanged", "child2.ParentChanged"], _journal);
    }

    private sealed class LateProbe : Probe
    {
        protected override void LateUpdate() => Journal?.Add($"{Name}.LateUpdate");
    }

    /// <summary>
    /// The flag sets the creation order and with it the update order: the toggle happens either
    /// before or after the target's own update of that frame. Both must give exactly one update.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_behaviour_disabled_and_enabled_again_in_one_frame_gets_one_update_and_one_late_update(bool togglerFirst)
    {
        Probe? toggler = togglerFirst ? Make("toggler") : null;
        var target = new GameObject(_host.Runtime, "target").AddComponent<LateProbe>(p => p.Journal = _journal);
        toggler ??= Make("toggler");
        // Starts as true so that the first frame, which also runs Start, passes without a toggle.
        // Setting it to false later arms the callback for one run.
        var toggled = true;
        toggler.OnUpdate = _ =>
        {
            if (toggled)
                return;
            toggled = true;
            target.Enabled = false;
            target.Enabled = true;
        };
        _host.Step();
        _journal.Clear();
        toggled = false;

        _host.Step();

        // The filter drops the toggler's entries and the target's OnDisable and OnEnable, leaving
        // Update and LateUpdate.
        Assert.Equal(["target.Update", "target.LateUpdate"], _journal.Where(e => e.StartsWith("target.", StringComparison.Ordinal) && e.Contains("Update", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_stack_trace_and_the_frame_goes_on()
    {
        var bad = Make("bad");
        var good = Make("good");
        // The bad probe is created first, so its exception comes before the good probe's update in
        // each frame.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");

        _host.Step(2);

        Assert.Equal(2, _journal.Count(e => e == "good.Update"));
        var entries = _host.Log.Exceptions;
        // One entry per frame: a behaviour that threw is still updated in the next frame.
        Assert.Equal(2, entries.Count);
        Assert.Contains("boom", entries[0].Message, StringComparison.Ordinal);
        Assert.Contains(nameof(Probe), entries[0].StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void Scene_load_destroys_all_but_kept_objects_and_raises_the_loaded_event()
    {
        var scenes = _host.Runtime.Scenes;
        scenes.Register("One", rt => Make("one"));
        scenes.Register("Two", rt => Make("two"));
        var loaded = new List<string>();
        scenes.SceneLoaded += loaded.Add;
        scenes.LoadScene("One");
        var keeper = Make("keeper");
        EngineObject.DontDestroyOnLoad(keeper.GameObject);
        _host.Step();
        var one = _host.Find("one");
        // The load is requested from the update of an object that the load itself destroys.
        one.GetComponent<Probe>()!.OnUpdate = _ => scenes.LoadScene("Two");

        _host.Step();

        Assert.True(one.IsDestroyed);
        Assert.True(keeper.IsAlive);
        // The whole list of roots is compared, so a leftover from the first scene would fail here
        // as well.
        Assert.Equal(["keeper", "two"], _host.Runtime.Roots.Select(r => r.Name));
        Assert.Equal(["One", "Two"], loaded);
        Assert.Equal("Two", scenes.ActiveSceneName);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_and_see_the_fixed_delta()
    {
        var physics = new GameObject(_host.Runtime, "physics").AddComponent<Physics>();
        _host.Step(6); // 0.1 s of frames: five steps of 0.02 s
        Assert.Equal(5, physics.Steps);
        // Time.DeltaTime read inside FixedUpdate gives the length of the fixed step, not that of
        // the frame, which is 0.1 / 6 s here.
        Assert.Equal(0.02f, physics.SeenDelta);

        _host.Runtime.Time.TimeScale = 0;
        _host.Step(10);
        // At scale 0 the scaled time stands still, so ten more frames leave the count at 5.
        Assert.Equal(5, physics.Steps);
    }

    private sealed class Physics : Behaviour
    {
        public int Steps { get; private set; }
        public float SeenDelta { get; private set; }

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    private sealed class CountChildrenOnAwake : Behaviour
    {
        public Action<int>? Seen { get; set; }
        protected override void Awake() => Seen?.Invoke(Transform.ChildCount);
    }
}
