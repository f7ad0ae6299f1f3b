/*
 * Exercises loading and unloading scenes through the asset catalogue. A request returns a handle
 * at once, and the work finishes only when the fixture is stepped, so the tests check the handle
 * before and after Step. Whether a scene is really present is judged by looking up the root object
 * its factory creates. Failures are expected as a Failed status plus a logged error line, not as
 * an exception.
 */
using Inkfolk.Platform;

namespace Inkfolk.Tests.Assets;

public class SceneLoadTests
{
    /// <summary>
    /// The caller owns the returned folder and must dispose it, which also shuts down the engine.
    /// The root names differ per scene so that SceneObject.Find can tell which one is loaded.
    /// </summary>
    private static ContentFolder WithScenes()
    {
        var c = new ContentFolder();
        c.Catalog.AddScene("Main", _ => new SceneObject("MainRoot"));
        c.Catalog.AddScene("SetupDialog", _ => new SceneObject("DialogRoot"));
        return c;
    }

    [Theory]
    [InlineData(LoadSceneMode.Single)]
    [InlineData(LoadSceneMode.Additive)]
    public void A_catalogue_scene_loads_on_a_later_frame_in_the_asked_mode(LoadSceneMode mode)
    {
        using var c = WithScenes();
        var main = c.Catalog.LoadSceneAsync("Main");
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Succeeded, main.Status);

        var dialog = c.Catalog.LoadSceneAsync("SetupDialog", mode);
        // Checked before the next Step: a load that completed inside the call would fail here.
        Assert.False(dialog.IsDone);
        c.Fixture.Step();

        Assert.Equal(AssetStatus.Succeeded, dialog.Status);
        Assert.Equal("SetupDialog", dialog.Scene!.Name);
        Assert.NotNull(SceneObject.Find("DialogRoot"));
        // Single replaces the main scene and Additive keeps it, so both the root object and the
        // older handle's IsLoaded must follow the mode.
        bool mainKept = SceneObject.Find("MainRoot") != null;
        Assert.Equal(mode == LoadSceneMode.Additive, mainKept);
        Assert.Equal(mode == LoadSceneMode.Additive, main.Scene!.IsLoaded);
    }

    [Fact]
    public void An_unknown_scene_gives_a_failed_handle_and_one_error_line_instead_of_an_exception()
    {
        using var c = WithScenes();
        int calls = 0;
        var h = c.Catalog.LoadSceneAsync("NoSuchDialog", LoadSceneMode.Additive);
        // Subscribing after the request is still in time, because the failure is reported during
        // the Step; the counter also shows that it is reported once.
        h.Completed += _ => calls++;
        Assert.False(h.IsDone);
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Null(h.Scene);
        // Done requires a successfully completed task, so a failed load must yield null rather
        // than a faulted task.
        Assert.Null(ContentFolder.Done(h.Task));
        Assert.Equal(1, calls);
        Assert.Single(c.ErrorsAbout("'NoSuchDialog'"));
    }

    [Fact]
    public void Unloading_by_handle_removes_the_scene_and_a_second_unload_fails_quietly_for_the_game()
    {
        using var c = WithScenes();
        c.Catalog.LoadSceneAsync("Main");
        c.Fixture.Step();
        var dialog = c.Catalog.LoadSceneAsync("SetupDialog", LoadSceneMode.Additive, priority: 100);
        c.Fixture.Step();

        var unload = c.Catalog.UnloadSceneAsync(dialog);
        // The handle counts as released as soon as unloading is requested, while the unload itself
        // completes in the following Step.
        Assert.True(dialog.IsReleased);
        Assert.False(unload.IsDone);
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Succeeded, unload.Status);
        Assert.Null(SceneObject.Find("DialogRoot"));
        Assert.NotNull(SceneObject.Find("MainRoot"));

        var again = c.Catalog.UnloadSceneAsync(dialog);
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Failed, again.Status);
        // Exactly one line for the whole test, so the first, successful unload must not have
        // logged this error.
        Assert.Single(c.ErrorsAbout("unload failed: 'SetupDialog'"));
    }

    [Fact]
    public void A_load_with_activation_deferred_waits_for_Activate()
    {
        using var c = WithScenes();
        var h = c.Catalog.LoadSceneAsync("SetupDialog", LoadSceneMode.Additive, activateOnLoad: false);
        // Stepping alone must not finish the load or create its root object; after Activate a
        // single Step is enough.
        c.Fixture.Run(3);
        Assert.False(h.IsDone);
        Assert.Null(SceneObject.Find("DialogRoot"));
        h.Activate();
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        Assert.NotNull(SceneObject.Find("DialogRoot"));
    }

    [Fact]
    public void Scenes_registered_only_with_the_scene_manager_load_too()
    {
        using var c = new ContentFolder();
        // Registered on Engine.Scenes and not on the catalogue, so LoadSceneAsync has to find the
        // name there.
        c.Engine.Scenes.Register("Plain", _ => new SceneObject("PlainRoot"));
        var h = c.Catalog.LoadSceneAsync("Plain");
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Succeeded, h.Status);
    }
}
