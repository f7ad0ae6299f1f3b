/*
 * Runs the same completion rules against asset handles, scene handles and scene operations. Make
 * builds the object for a kind name and hides it behind Completing, whose delegates add and remove
 * handlers, complete the object and, where possible, release it. The objects are constructed
 * directly and not through a load, so a test decides the moment of completion. Theories that
 * release take their kinds from Releasable, the others from Kinds.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

/// <summary>
/// The three "called once when done" events (asset handles, scene handles, scene operations) keep one
/// behaviour: each case runs against every one of them.
/// </summary>
public class CompletionEventTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>One of the completing things, driven the same way whatever it is.</summary>
    private sealed class Completing(Action<Action> add, Action<Action> remove, Action complete, Action? release)
    {
        public void Add(Action handler) => add(handler);
        public void Remove(Action handler) => remove(handler);
        public void Complete() => complete();
        /// <summary>
        /// Null for a scene operation, so tests that use it must draw from Releasable.
        /// </summary>
        public Action? Release => release;
    }

    public static TheoryData<string> Kinds => new() { "asset handle", "scene handle", "scene operation" };
    public static TheoryData<string> Releasable => new() { "asset handle", "scene handle" };

    private Completing Make(string kind)
    {
        // Remembers the typed delegate made for each plain handler. Event removal needs an equal
        // delegate, and a second wrapper has its own closure and would not match, so -= would
        // quietly remove nothing.
        var wrappers = new Dictionary<Action, Delegate>();
        // Returns the stored wrapper or makes and stores one. The cast holds because one Make call
        // uses a single delegate type with its dictionary.
        T Wrap<T>(Action handler, Func<T> make) where T : Delegate
        {
            if (!wrappers.TryGetValue(handler, out var d)) wrappers[handler] = d = make();
            return (T)d;
        }
        switch (kind)
        {
            case "asset handle":
            {
                var h = new AssetHandle<TextAsset>(_f.Engine.RequireService<AssetCatalog>(), "notes.txt");
                Action<AssetHandle<TextAsset>> W(Action a) => Wrap(a, () => new Action<AssetHandle<TextAsset>>(_ => a()));
                return new Completing(a => h.Completed += W(a), a => h.Completed -= W(a),
                    () => h.Complete(AssetStatus.Succeeded, new TextAsset("notes", "text"), null), h.Release);
            }
            case "scene handle":
            {
                var h = new SceneHandle(_f.Engine.RequireService<AssetCatalog>(), "Level", LoadSceneMode.Additive, 100, isUnload: false);
                Action<SceneHandle> W(Action a) => Wrap(a, () => new Action<SceneHandle>(_ => a()));
                return new Completing(a => h.Completed += W(a), a => h.Completed -= W(a), () => h.Complete(true, null, null), h.Release);
            }
            default:
            {
                var op = new SceneOperation("Level", LoadSceneMode.Additive, 100, isUnload: false);
                Action<SceneOperation> W(Action a) => Wrap(a, () => new Action<SceneOperation>(_ => a()));
                return new Completing(a => op.Completed += W(a), a => op.Completed -= W(a), () => op.Finish(true, null), null);
            }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Handlers_run_once_at_completion_in_order_and_a_late_one_runs_at_once(string kind)
    {
        var c = Make(kind);
        var calls = new List<string>();
        c.Add(() => calls.Add("first"));
        c.Add(() => calls.Add("second"));
        Assert.Empty(calls);

        c.Complete();
        // Completing a second time must not call the handlers again.
        c.Complete();
        Assert.Equal(new[] { "first", "second" }, calls);

        // The object is already complete, so the handler runs inside Add, with no frame in
        // between.
        c.Add(() => calls.Add("late"));
        Assert.Equal(new[] { "first", "second", "late" }, calls);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_throwing_handler_is_logged_and_the_others_run_also_when_added_late(string kind)
    {
        var c = Make(kind);
        var calls = new List<string>();
        // The faulty handler is added first, so the second one runs only if the exception does not
        // break the chain.
        c.Add(() => throw new InvalidOperationException("early-fault"));
        c.Add(() => calls.Add("after the early fault"));
        Assert.Null(Record.Exception(c.Complete));

        // A late handler runs during Add, so an exception that was not caught would surface here,
        // in the code that subscribes.
        Assert.Null(Record.Exception(() => c.Add(() => throw new InvalidOperationException("late-fault"))));
        c.Add(() => calls.Add("after the late fault"));

        Assert.Equal(new[] { "after the early fault", "after the late fault" }, calls);
        Assert.Contains(_f.Errors, e => e.Contains("early-fault"));
        Assert.Contains(_f.Errors, e => e.Contains("late-fault"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_removed_handler_does_not_run(string kind)
    {
        var c = Make(kind);
        int calls = 0;
        // Kept in a variable because Remove looks up the wrapper by this same delegate.
        Action handler = () => calls++;
        c.Add(handler);
        c.Remove(handler);
        c.Complete();
        Assert.Equal(0, calls);
    }

    [Theory]
    [MemberData(nameof(Releasable))]
    public void A_released_handle_calls_nothing_more(string kind)
    {
        var before = Make(kind);
        int calls = 0;
        before.Add(() => calls++);
        // Released before completion, the handle must call neither the handler it already had nor
        // the one added after Complete, so the count stays 0.
        before.Release!();
        before.Complete();
        before.Add(() => calls++);
        Assert.Equal(0, calls);

        // Released by a handler while completing: the handlers after it are not called with a dead handle.
        var during = Make(kind);
        var order = new List<string>();
        // The release happens while the handlers are being called, so it has to take effect
        // between one handler and the next, not just at the next Complete.
        during.Add(() => { order.Add("releases"); during.Release!(); });
        during.Add(() => order.Add("after the release"));
        during.Complete();
        Assert.Equal(new[] { "releases" }, order);
    }
}
