/*
 * Pins down the order and timing of component callbacks: creation, enabling, start, the update
 * phases, pausing, disabling and destruction. Recorder writes each callback with its id into one
 * static list, and the tests step the engine through the fixture and compare the list with the
 * expected sequence. As the list is shared by all recorders, a test that reads it starts with a
 * fresh one and clears it once the calls it does not care about are past. The destruction tests
 * also check IsEmpty, which tells whether an object is gone.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public partial class LifecycleTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed partial class Recorder : Component
    {
        /// <summary>
        /// Static, so that calls from several components land in one list in the order they
        /// happened.
        /// </summary>
        public static List<string> Calls = new();
        public string Id = "";
        protected override void OnCreate() => Calls.Add(Id + ":create");
        protected override void OnEnable() => Calls.Add(Id + ":enable");
        protected override void OnStart() => Calls.Add(Id + ":start");
        protected override void OnUpdate() => Calls.Add(Id + ":update");
        protected override void OnLateUpdate() => Calls.Add(Id + ":late");
        protected override void OnFixedUpdate() => Calls.Add(Id + ":fixed");
        protected override void OnDisable() => Calls.Add(Id + ":disable");
        protected override void OnDestroy() => Calls.Add(Id + ":destroy");
        protected override void OnApplicationPause(bool paused) => Calls.Add(Id + ":pause:" + paused);
    }

    /// <summary>
    /// The id is set only after AddComponent, so on an active object the create and enable calls
    /// are recorded with an empty id. On an inactive one those calls come later and carry it.
    /// </summary>
    private Recorder Make(string id, SceneObject? on = null)
    {
        var o = on ?? new SceneObject(id);
        var r = o.AddComponent<Recorder>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void A_component_sees_its_calls_in_the_engine_order()
    {
        Recorder.Calls = new();
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        r.Id = "a";
        // Creation and enable happen inside AddComponent (before the id was set).
        Assert.Equal(new[] { ":create", ":enable" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // Start comes ahead of the fixed step too, not just ahead of the first update.
        _f.Step(0.02); // exactly one fixed step
        Assert.Equal(new[] { "a:start", "a:fixed", "a:update", "a:late" }, Recorder.Calls);
        Recorder.Calls.Clear();

        _f.Engine.SetApplicationPaused(true);
        o.SetActive(false);
        SceneObject.DestroyImmediate(o);
        // SetActive(false) has already disabled the component, so destroying it adds no second
        // disable call. No frame is stepped: DestroyImmediate makes its call at once.
        Assert.Equal(new[] { "a:pause:True", "a:disable", "a:destroy" }, Recorder.Calls);
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_even_when_enabled_later()
    {
        Recorder.Calls = new();
        var o = new SceneObject("b");
        // Deactivated before the component is added, so even OnCreate is held back until the
        // object is activated.
        o.SetActive(false);
        var r = Make("b", o);
        Assert.Empty(Recorder.Calls); // inactive: nothing yet
        _f.Step();
        Assert.Empty(Recorder.Calls);
        o.SetActive(true);
        Assert.Equal(new[] { "b:create", "b:enable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        _f.Step(0.001); // no fixed step owed
        Assert.Equal(new[] { "b:start", "b:update", "b:late" }, Recorder.Calls);
        Recorder.Calls.Clear();
        // Enabling again repeats OnEnable but not OnStart, which runs once in a component's life.
        r.Enabled = false;
        r.Enabled = true;
        _f.Step(0.001);
        Assert.Equal(new[] { "b:disable", "b:enable", "b:update", "b:late" }, Recorder.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_updates()
    {
        Recorder.Calls = new();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Make("c", child);
        _f.Step(0.001);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true; it is inactive only through its parent. Updates
        // therefore depend on ActiveInHierarchy, not on ActiveSelf.
        Assert.True(child.ActiveSelf);
        _f.Step(0.001);
        Assert.Equal(new[] { "c:disable" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_reads_as_empty()
    {
        var o = new SceneObject("x");
        var r = Make("x", o);
        SceneObject.Destroy(o);
        // Destroy only marks the object, so code running later in the same frame can still use it
        // and its components.
        Assert.False(o.IsEmpty());
        Assert.False(r.IsEmpty());
        _f.Step();
        Assert.True(o.IsEmpty());
        Assert.True(r.IsEmpty());
        // A null reference reads as empty as well, so one check covers both never set and
        // destroyed.
        Assert.True(((SceneObject?)null).IsEmpty());
        Assert.Null(SceneObject.Find("x"));
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_first_and_all_once()
    {
        Recorder.Calls = new();
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform);
        Make("p", p);
        Make("c", c);
        Recorder.Calls.Clear();
        SceneObject.Destroy(p);
        // The child is already due to go with its parent. Asking for it a second time must not
        // give a second disable or destroy call.
        SceneObject.Destroy(c);
        _f.Step(0.001);
        // The filter keeps only teardown calls, since the frame also records start, update and
        // late. Each object is disabled and destroyed before the next one's turn, the child first.
        Assert.Equal(new[] { "c:disable", "c:destroy", "p:disable", "p:destroy" }, Recorder.Calls.Where(s => s.Contains("dis") || s.Contains("destroy")));
        Assert.True(c.IsEmpty());
    }

    [Fact]
    public void An_exception_in_one_update_is_logged_and_the_others_still_run()
    {
        // Added before the recorder, so it updates first; an exception that broke off the update
        // loop would keep ok:update out of the list.
        var bad = new SceneObject("bad").AddComponent<Throwing>();
        Recorder.Calls = new();
        Make("ok");
        _f.Step(0.001);
        Assert.Contains("ok:update", Recorder.Calls);
        Assert.Contains(_f.Errors, e => e.Contains("boom"));
        Assert.NotNull(bad);
    }

    private sealed class Throwing : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Components_update_in_the_order_they_were_enabled()
    {
        Recorder.Calls = new();
        var objs = Enumerable.Range(0, 5).Select(i => Make("n" + i)).ToList();
        objs[1].Enabled = false;
        // Disabling gives up the component's place and enabling joins it at the end, so n1 runs
        // after n4 and does not return to its slot after n0.
        objs[1].Enabled = true; // re-enabled: now last
        Recorder.Calls.Clear();
        _f.Step(0.001);
        var updates = Recorder.Calls.Where(c => c.EndsWith(":update")).ToList();
        Assert.Equal(new[] { "n0:update", "n2:update", "n3:update", "n4:update", "n1:update" }, updates);
    }

    private sealed partial class TakesAlong : Component
    {
        public SceneObject? Other;
        protected override void OnDestroy()
        {
            // Destroys another object while the engine is still in the middle of tearing down
            // their common parent.
            if (Other != null) SceneObject.DestroyImmediate(Other);
        }
    }

    [Fact]
    public void A_teardown_that_destroys_a_sibling_at_once_does_not_break_the_parent_destroy()
    {
        var p = new SceneObject("p");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.SetParent(p.Transform, false);
        b.Transform.SetParent(p.Transform, false);
        // The sibling b takes a down with it, so the parent's list of children changes during its
        // own destruction, and a may already be gone when its turn comes.
        b.AddComponent<TakesAlong>().Other = a;
        SceneObject.Destroy(p);
        var e = Record.Exception(() => _f.Step());
        Assert.Null(e);
        Assert.True(p.IsEmpty());
        Assert.True(a.IsEmpty());
        Assert.True(b.IsEmpty());
        // Nothing is left registered with the engine, so an object destroyed by two routes is also
        // counted off correctly.
        Assert.Equal(0, _f.Engine.Diagnostics().SceneObjects);
    }
}
