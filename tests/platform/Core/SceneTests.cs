/*
 * Checks how the scene manager loads and unloads scenes. Two tiny scenes are registered per test,
 * each building one object whose name shows whether that scene is present. Load and unload calls
 * just return an operation; the work and its completion callbacks happen when the fixture steps a
 * frame, so the tests request, step, then look. The engine comes from the fixture and is disposed
 * after each test, since xUnit makes a new instance of the class for each one.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public class SceneTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public SceneTests()
    {
        _f.Engine.Scenes.Register("A", _ => new SceneObject("inA"));
        _f.Engine.Scenes.Register("B", _ => new SceneObject("inB"));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_load_completes_on_a_later_frame_not_in_the_call()
    {
        var op = _f.Engine.Scenes.LoadAsync("A");
        bool done = false;
        // Subscribing after the call returns is early enough because completion waits for the next
        // step.
        op.Completed += _ => done = true;
        Assert.False(done);
        Assert.Null(SceneObject.Find("inA"));
        _f.Step();
        Assert.True(done);
        Assert.True(op.Succeeded);
        Assert.Equal("A", _f.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("inA"));
    }

    [Fact]
    public void Single_mode_closes_everything_but_persistent_objects()
    {
        var keep = new SceneObject("keep");
        SceneObject.Persist(keep);
        var gone = new SceneObject("gone");
        // No mode is passed, and the default replaces what is loaded: "gone" belongs to no
        // registered scene, yet this load must close it as well.
        _f.Engine.Scenes.LoadAsync("A");
        _f.Step();
        _f.Engine.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        _f.Step();
        Assert.NotNull(SceneObject.Find("inA"));
        Assert.NotNull(SceneObject.Find("inB"));
        Assert.Equal("A", _f.Engine.Scenes.ActiveScene.Name); // additive does not take over

        // The reference is taken before the reload because the new scene A builds another object
        // named "inA". A search by name afterwards would find the new one and could not show that
        // the old one was destroyed.
        var inA = SceneObject.Find("inA")!;
        _f.Engine.Scenes.LoadAsync("A");
        _f.Step();
        Assert.True(gone.IsEmpty());
        Assert.True(inA.IsEmpty());
        Assert.Null(SceneObject.Find("inB"));
        Assert.False(keep.IsEmpty());
        Assert.NotNull(SceneObject.Find("inA"));
        Assert.Single(_f.Engine.Scenes.LoadedScenes);
    }

    [Fact]
    public void Unloading_an_additive_scene_destroys_only_its_objects()
    {
        _f.Engine.Scenes.LoadAsync("A");
        _f.Step();
        SceneOperation b = _f.Engine.Scenes.LoadAsync("B", LoadSceneMode.Additive);
        _f.Step();
        var un = _f.Engine.Scenes.UnloadAsync(b.Scene!);
        Assert.False(un.IsDone);
        _f.Step();
        Assert.True(un.Succeeded);
        Assert.Null(SceneObject.Find("inB"));
        Assert.NotNull(SceneObject.Find("inA"));
    }

    [Fact]
    public void An_unknown_scene_fails_without_touching_the_loaded_ones()
    {
        _f.Engine.Scenes.LoadAsync("A");
        _f.Step();
        var op = _f.Engine.Scenes.LoadAsync("Nope");
        _f.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Contains("Nope", op.Error);
        Assert.NotNull(SceneObject.Find("inA"));
    }

    [Fact]
    public void Higher_priority_loads_complete_first()
    {
        var order = new List<string>();
        // Both requests are waiting when the step runs, so the priority argument sets the order:
        // 100 finishes before 0 although it was asked for second.
        _f.Engine.Scenes.LoadAsync("A", LoadSceneMode.Additive, 0).Completed += _ => order.Add("A");
        _f.Engine.Scenes.LoadAsync("B", LoadSceneMode.Additive, 100).Completed += _ => order.Add("B");
        _f.Step();
        Assert.Equal(new[] { "B", "A" }, order);
    }

    [Fact]
    public void A_throwing_completion_is_logged_and_the_other_completions_and_the_frame_go_on()
    {
        var op = _f.Engine.Scenes.LoadAsync("A");
        bool second = false;
        // The throwing handler is subscribed first, so the second flag can be set only if the
        // remaining handlers still run after the exception.
        op.Completed += _ => throw new InvalidOperationException("completion-fault");
        op.Completed += _ => second = true;
        var e = Record.Exception(() => _f.Step());
        Assert.Null(e);
        Assert.True(second);
        Assert.Contains(_f.Errors, l => l.Contains("completion-fault"));
        _f.Step();
    }

    [Fact]
    public void A_builder_that_throws_fails_the_load_with_its_reason()
    {
        _f.Engine.Scenes.Register("Broken", _ =>
        {
            // An object is built before the throw so that the failed load leaves something behind
            // to unload.
            new SceneObject("half");
            throw new InvalidOperationException("build-fault");
        });
        var op = _f.Engine.Scenes.LoadAsync("Broken", LoadSceneMode.Additive);
        _f.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Contains("build-fault", op.Error);
        Assert.Contains(_f.Errors, l => l.Contains("build-fault"));
        // What was built can still be unloaded through the operation's scene.
        Assert.NotNull(op.Scene);
        _f.Engine.Scenes.UnloadAsync(op.Scene!);
        _f.Step();
        Assert.Null(SceneObject.Find("half"));
    }
}
