/*
 * Checks how SceneLoader loads additive scenes, hands held ones over again and unloads them. The
 * constructor registers two scenes whose build callbacks count their runs, so a test can tell a
 * fresh load from a reused one, and the engine's own scene list shows how many copies are open.
 * Tests start a request, step the engine, and then compare the handles, the counts and the logged
 * errors.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Loading;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly ContentFolder _c = new();
    private readonly SceneLoader _loader = new();
    private readonly Dictionary<string, int> _builds = new();

    public SceneLoaderTests()
    {
        foreach (var name in new[] { "Dialog", "Overlay" })
            _c.Catalog.AddScene(name, scene =>
            {
                _builds[name] = _builds.GetValueOrDefault(name) + 1;
                new SceneObject(name + "Root");
            });
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Asks the engine rather than the loader, so a duplicate that the loader does not know of is
    /// still counted.
    /// </summary>
    private int LoadedCopies(string name) => _c.Engine.Scenes.LoadedScenes.Count(s => s.Name == name && s.IsLoaded);

    [Fact]
    public void A_scene_loaded_by_this_loader_is_handed_over_at_once_on_the_next_request()
    {
        SceneHandle? first = null;
        _loader.LoadSceneAdditive("Dialog", h => first = h);
        Assert.Null(first);
        _c.Fixture.RunUntil(() => first != null, 10);
        Assert.Equal(AssetStatus.Succeeded, first!.Status);
        Assert.Equal(LoadSceneMode.Additive, first.Mode);
        Assert.Equal(100, first.Priority);

        SceneHandle? again = null;
        _loader.LoadSceneAdditive("Dialog", h => again = h);
        Assert.Same(first, again);
        // A second load started by mistake would need time to show, so two steps run before the
        // copies are counted.
        _c.Step(2);
        Assert.Equal(1, _builds["Dialog"]);
        Assert.Equal(1, LoadedCopies("Dialog"));
    }

    [Fact]
    public void A_second_request_while_the_scene_loads_waits_for_that_load()
    {
        var handles = new List<SceneHandle>();
        _loader.LoadSceneAdditive("Dialog", handles.Add);
        _loader.LoadSceneAdditive("Dialog", handles.Add);
        _c.Fixture.RunUntil(() => handles.Count == 2, 10);
        Assert.Same(handles[0], handles[1]);
        _c.Step(2);
        Assert.Equal(1, LoadedCopies("Dialog"));
    }

    [Fact]
    public void An_unknown_scene_is_logged_with_its_name_and_the_completion_never_runs()
    {
        bool called = false;
        _loader.LoadSceneAdditive("NoSuchScene", _ => called = true);
        _c.Step(5);
        // A failed load is reported through the log; the completion is skipped rather than called
        // with a failed handle.
        Assert.False(called);
        Assert.Contains("シーンの読み込みに失敗しました : NoSuchScene", _c.Errors);
        Assert.False(_loader.IsLoaded("NoSuchScene"));

        // Nothing was remembered: a later request tries again.
        _loader.LoadSceneAdditive("NoSuchScene", _ => called = true);
        _c.Step(2);
        Assert.Equal(2, _c.Errors.Count(e => e == "シーンの読み込みに失敗しました : NoSuchScene"));
    }

    [Fact]
    public void UnloadAll_while_a_scene_loads_unloads_the_held_ones_and_keeps_the_one_still_loading()
    {
        SceneHandle? dialog = null, overlay = null;
        _loader.LoadSceneAdditive("Dialog", h => dialog = h);
        _c.Fixture.RunUntil(() => dialog != null, 10);
        // No step follows this request before UnloadAll, so Overlay is still loading when Dialog
        // is released. The loader lets it finish and holds it, which the later request confirms by
        // getting the same handle at once.
        _loader.LoadSceneAdditive("Overlay", h => overlay = h);
        bool unloaded = false;
        _loader.UnloadAll(() => unloaded = true);
        _c.Fixture.RunUntil(() => unloaded && overlay != null, 10);

        Assert.Equal(0, LoadedCopies("Dialog"));
        Assert.False(_loader.IsLoaded("Dialog"));
        Assert.Equal(1, LoadedCopies("Overlay"));
        Assert.True(_loader.IsLoaded("Overlay"));
        SceneHandle? again = null;
        _loader.LoadSceneAdditive("Overlay", h => again = h);
        Assert.Same(overlay, again);
        Assert.Equal(1, _builds["Overlay"]);
        Assert.Empty(_c.Errors);
    }

    [Fact]
    public void UnloadAll_with_nothing_loaded_completes_inside_the_call()
    {
        bool done = false;
        _loader.UnloadAll(() => done = true);
        Assert.True(done);
    }

    [Fact]
    public void UnloadAll_unloads_every_held_scene_then_completes_once()
    {
        int loaded = 0;
        _loader.LoadSceneAdditive("Dialog", _ => loaded++);
        _loader.LoadSceneAdditive("Overlay", _ => loaded++);
        _c.Fixture.RunUntil(() => loaded == 2, 10);
        // The scene objects are kept from before the unload so that their IsLoaded can be checked
        // once the loader has forgotten them.
        var scenes = _c.Engine.Scenes.LoadedScenes.Where(s => s.Name is "Dialog" or "Overlay").ToList();
        Assert.Equal(2, scenes.Count);

        // A counter instead of a flag, so that a second completion during the two extra steps
        // would be seen.
        int done = 0;
        _loader.UnloadAll(() => done++);
        Assert.Equal(0, done);
        _c.Fixture.RunUntil(() => done > 0, 10);
        _c.Step(2);
        Assert.Equal(1, done);
        Assert.All(scenes, s => Assert.False(s.IsLoaded));
        Assert.Equal(0, _loader.Count);
        Assert.Empty(_c.Errors);

        // Forgotten: the next request loads the scene afresh.
        bool reloaded = false;
        _loader.LoadSceneAdditive("Dialog", _ => reloaded = true);
        _c.Fixture.RunUntil(() => reloaded, 10);
        Assert.Equal(2, _builds["Dialog"]);
    }

    [Fact]
    public void A_held_scene_closed_by_a_single_load_is_forgotten_without_an_error()
    {
        _c.Catalog.AddScene("Main", _ => { });
        bool loaded = false;
        _loader.LoadSceneAdditive("Dialog", _ => loaded = true);
        _c.Fixture.RunUntil(() => loaded, 10);
        bool main = false;
        // Main is loaded through the catalogue, without the loader being told, and that closes
        // Dialog. UnloadAll then has nothing left to unload, so it completes inside the call and
        // logs no error.
        _c.Catalog.LoadSceneAsync("Main").Completed += _ => main = true;
        _c.Fixture.RunUntil(() => main, 10);

        bool done = false;
        _loader.UnloadAll(() => done = true);
        Assert.True(done);
        Assert.Empty(_c.Errors);
    }
}
