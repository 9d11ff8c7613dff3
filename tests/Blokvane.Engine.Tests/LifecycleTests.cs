/*
 * Pins down when components get Awake, OnEnable, Start, Update, OnDisable and OnDestroy as objects
 * are built, switched on and off, and destroyed. Each test opens its own HeadlessHost, builds
 * objects through its runtime, steps time with RunFrames and compares the order of names collected
 * in a CallLog. A component receives its log only after AddComponent returns, so on an active
 * object outside a build its Awake and OnEnable have already run by then. Tests that want to see
 * those two calls therefore build on an inactive object, from a template, or between
 * BeginConstruction and EndConstruction.
 */
namespace Blokvane.Engine.Tests;

public sealed class LifecycleTests
{
    /// <summary>Notes in Awake the value the template's builder set after adding it.</summary>
    private sealed class ReadsFieldInAwake : Component
    {
        public int configured;
        /// <summary>
        /// Starts at -1 so that a test can tell "Awake has not run" from "Awake ran and read the
        /// default 0".
        /// </summary>
        public int seenInAwake = -1;
        public int siblingsSeenInAwake = -1;

        protected internal override void Awake()
        {
            seenInAwake = configured;
            // A child counts its parent's children, while an object without a parent counts its
            // own. In the template test the reader sits on the root, so this gives the root's two
            // children.
            siblingsSeenInAwake = transform.parent?.childCount ?? transform.childCount;
        }
    }

    /// <summary>
    /// Instantiate holds Awake back until the builder has returned. The reader therefore sees both
    /// the 7 that was set after AddComponent and the two children that were created later still.
    /// </summary>
    [Fact]
    public void Awake_waits_until_the_template_tree_is_built()
    {
        using var host = new HeadlessHost();
        var template = new ObjectTemplate("pair", root =>
        {
            var reader = root.AddComponent<ReadsFieldInAwake>();
            reader.configured = 7; // set after AddComponent, as a builder does
            host.runtime.CreateObject("child a", root.transform);
            host.runtime.CreateObject("child b", root.transform);
        });
        var made = host.runtime.Instantiate(template);
        var r = made.GetComponent<ReadsFieldInAwake>()!;
        Assert.Equal(7, r.seenInAwake);
        Assert.Equal(2, r.siblingsSeenInAwake);
    }

    [Fact]
    public void Awake_outside_a_build_runs_inside_AddComponent()
    {
        using var host = new HeadlessHost();
        var r = host.runtime.CreateObject("o").AddComponent<ReadsFieldInAwake>();
        r.configured = 7;
        // Awake had already finished when 7 was assigned, so it noted the field's default 0. A
        // result of -1 would mean that it had not run at all.
        Assert.Equal(0, r.seenInAwake);
    }

    [Fact]
    public void Start_runs_once_even_across_disable_and_deactivation()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var obj = host.runtime.CreateObject("o");
        var rec = obj.AddComponent<Recorder>();
        rec.log = log;
        // The expected three Updates come from these two frames and the last one. The frame spent
        // disabled and the frame spent on an inactive object add none.
        host.RunFrames(2);
        rec.enabled = false;
        host.RunFrames(1);
        rec.enabled = true;
        obj.SetActive(false);
        host.RunFrames(1);
        obj.SetActive(true);
        host.RunFrames(1);
        Assert.Single(log.entries, e => e == "Start");
        Assert.Equal(3, log.entries.Count(e => e == "Update"));
    }

    [Fact]
    public void Components_of_an_inactive_object_wake_when_it_first_becomes_active()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var parent = host.runtime.CreateObject("parent");
        // The child is created under an inactive parent, so its own active flag is not what holds
        // it back. AddComponent wakes nothing here, which leaves time to attach the log before the
        // first Awake.
        parent.SetActive(false);
        var child = host.runtime.CreateObject("child", parent.transform);
        var rec = child.AddComponent<Recorder>();
        rec.log = log;
        host.RunFrames(2);
        Assert.Empty(log.entries);

        parent.SetActive(true);
        // Awake and OnEnable run inside SetActive, before any frame. Start waits for the next
        // frame, where it comes right before the first Update.
        Assert.Equal(["Awake", "OnEnable"], log.entries);
        host.RunFrames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update"], log.entries);

        parent.SetActive(false);
        parent.SetActive(true);
        // Awake and Start are spent after the first activation, so switching the parent off and on
        // again adds only the OnDisable and OnEnable pair.
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "OnDisable", "OnEnable"], log.entries);
    }

    [Fact]
    public void A_disabled_component_wakes_but_is_not_enabled_or_started()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var obj = host.runtime.CreateObject("o");
        obj.SetActive(false);
        var rec = obj.AddComponent<Recorder>();
        rec.log = log;
        // Must be cleared while the object is still inactive: activation then finds the component
        // already disabled and gives it Awake alone.
        rec.enabled = false;
        obj.SetActive(true);
        host.RunFrames(2);
        Assert.Equal(["Awake"], log.entries);
    }

    /// <summary>Switches its own object off while it is being woken.</summary>
    private sealed class SwitchesOffInAwake : Component
    {
        protected internal override void Awake() => sceneObject.SetActive(false);
    }

    [Fact]
    public void A_component_that_deactivates_its_object_in_Awake_leaves_its_neighbours_disabled()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var obj = host.runtime.CreateObject("o");
        // Both components are added while the object is off, so the one SetActive below has to
        // wake them in a single pass. The first one switches the object off in the middle of that
        // pass.
        obj.SetActive(false);
        obj.AddComponent<SwitchesOffInAwake>();
        var rec = obj.AddComponent<Recorder>();
        rec.log = log;
        obj.SetActive(true);
        host.RunFrames(2);
        Assert.False(obj.activeInHierarchy);
        // Only OnEnable and Update are ruled out. Whether the neighbour still gets its Awake is
        // left open by this test.
        Assert.DoesNotContain("OnEnable", log.entries);
        Assert.DoesNotContain("Update", log.entries);
    }

    /// <summary>
    /// Destroy only schedules the removal. Hierarchy, lookups and callbacks go on as before until
    /// the frame ends, and then the object leaves its parent, its siblings close up and OnDisable
    /// precedes OnDestroy.
    /// </summary>
    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var parent = host.runtime.CreateObject("parent");
        var a = host.runtime.CreateObject("a", parent.transform);
        var b = host.runtime.CreateObject("b", parent.transform);
        var c = host.runtime.CreateObject("c", parent.transform);
        var rec = b.AddComponent<Recorder>();
        rec.log = log;
        host.RunFrames(1);
        // Drops Start and the first Update, so the later comparison holds only what happened after
        // Destroy was called.
        log.Clear();

        host.runtime.Destroy(b);
        // Until the frame ends the object keeps its place: indices of its siblings stay put.
        Assert.Equal(3, parent.transform.childCount);
        Assert.Equal(1, b.transform.GetSiblingIndex());
        Assert.Equal(2, c.transform.GetSiblingIndex());
        Assert.Same(b.transform, parent.transform.Find("b"));
        Assert.True(b.activeInHierarchy);
        Assert.False(b.isDestroyed);

        host.RunFrames(1);
        Assert.Equal(["Update", "OnDisable", "OnDestroy"], log.entries); // it still had this frame's Update
        Assert.True(b.isDestroyed);
        Assert.False(b.activeInHierarchy);
        Assert.Equal(2, parent.transform.childCount);
        // With b gone from index 1, c moves down from 2 to 1.
        Assert.Equal(1, c.transform.GetSiblingIndex());
        Assert.Null(parent.transform.Find("b"));
        // Inactive objects are included so that a recorder that was merely switched off would
        // still be found. Null therefore means that it has left the runtime.
        Assert.Null(host.runtime.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Same(a.transform, parent.transform.GetChild(0));
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children_along()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var parent = host.runtime.CreateObject("parent");
        var child = host.runtime.CreateObject("child", parent.transform);
        var rec = child.AddComponent<Recorder>();
        rec.log = log;
        host.RunFrames(1);
        host.runtime.Destroy(parent);
        host.RunFrames(2);
        Assert.True(child.isDestroyed);
        Assert.Contains("OnDestroy", log.entries);
        Assert.DoesNotContain(host.runtime.roots, r => r == parent);
    }

    /// <summary>Creates a recorder from its first Update.</summary>
    private sealed class Spawner : Component
    {
        public CallLog? log;
        private bool _done;

        protected internal override void Update()
        {
            // Without this guard the second frame would spawn another recorder and add its calls
            // to the expected list.
            if (_done) return;
            _done = true;
            log!.Add("spawning");
            // Holds back the new recorder's Awake until EndConstruction. Otherwise it would run
            // inside AddComponent, before the log is assigned, and the list could not show it.
            runtime.BeginConstruction();
            var rec = runtime.CreateObject("late").AddComponent<Recorder>();
            rec.log = log;
            runtime.EndConstruction();
            log.Add("spawned");
        }
    }

    [Fact]
    public void A_component_created_during_Update_starts_and_updates_from_the_next_frame()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        host.runtime.CreateObject("spawner").AddComponent<Spawner>().log = log;
        host.RunFrames(1);
        // Awake and OnEnable fall between the two markers because EndConstruction makes both calls
        // before it returns. Start and Update are missing: the newcomer does not join the Update
        // round that is already under way.
        Assert.Equal(["spawning", "Awake", "OnEnable", "spawned"], log.entries);
        host.RunFrames(1);
        Assert.Equal(["spawning", "Awake", "OnEnable", "spawned", "Start", "Update"], log.entries);
    }

    /// <summary>Builds another template from its Awake, as a manager that clones its effects does.</summary>
    private sealed class BuildsInAwake : Recorder
    {
        public ObjectTemplate? inner;

        protected internal override void Awake()
        {
            base.Awake();
            // Starts a second build while the outer tree is still being woken. It must finish its
            // own waking before it returns here.
            runtime.Instantiate(inner!);
        }
    }

    [Fact]
    public void A_build_started_from_Awake_wakes_its_own_tree_and_the_outer_tree_wakes_in_order()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var inner = new ObjectTemplate("inner", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.log = log;
            r.label = "inner";
        });
        var outer = new ObjectTemplate("outer", root =>
        {
            var first = root.AddComponent<BuildsInAwake>();
            first.log = log;
            first.label = "first";
            first.inner = inner;
            var second = root.AddComponent<Recorder>();
            second.log = log;
            second.label = "second";
        });
        host.runtime.Instantiate(outer);
        // Each component gets Awake and OnEnable as a pair before its next neighbour is touched.
        // The inner tree is created inside first's Awake, so its pair lands between first.Awake
        // and first.OnEnable, and second follows only when first is done.
        Assert.Equal(["first.Awake", "inner.Awake", "inner.OnEnable", "first.OnEnable", "second.Awake", "second.OnEnable"], log.entries);
    }

    /// <summary>Switches its own object off when it is enabled.</summary>
    private sealed class SwitchesOffInOnEnable : Component
    {
        /// <summary>
        /// Off during setup, because AddComponent on an active object enables the component at once
        /// and would otherwise switch the object off too early.
        /// </summary>
        public bool armed;

        protected internal override void OnEnable()
        {
            if (armed) sceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_component_that_deactivates_its_object_in_OnEnable_keeps_later_ones_from_being_enabled()
    {
        using var host = new HeadlessHost();
        var log = new CallLog();
        var obj = host.runtime.CreateObject("o");
        var switcher = obj.AddComponent<SwitchesOffInOnEnable>();
        var rec = obj.AddComponent<Recorder>();
        rec.log = log;
        obj.SetActive(false);
        // Removes what setup logged, such as the OnDisable from switching the object off. The
        // final empty list then covers the second activation alone.
        log.Clear();
        switcher.armed = true;
        obj.SetActive(true);
        host.RunFrames(2);
        Assert.False(obj.activeInHierarchy);
        Assert.Empty(log.entries);
    }
}
