/*
 * Checks asset loads that return their result within the call, without stepping a frame, and how
 * long each keeps its asset referenced. Static loads give the reference back before they return,
 * while loads bound to a scene object hold it until that object is destroyed. The tests observe
 * this through the catalog's reference counts, with a temporary content folder supplying a text
 * file and a template. The last tests cover bundles, which are read from paths under AssetBundle/.
 */
using Inkfolk.Platform;
using MyLib.Utility;
using Tamol.AssetLoading;

namespace Inkfolk.Tests.Loading;

public sealed class BlockingLoaderTests : IDisposable
{
    private readonly ContentFolder _c = new();

    public BlockingLoaderTests()
    {
        _c.AddTemplate("Tpl");
        _c.Write("Notes/hello.txt", "hello");
    }

    public void Dispose() => _c.Dispose();

    [Fact]
    public void Static_loads_return_the_asset_without_a_frame_and_release_it_at_once()
    {
        // Compared again after the load to prove that no frame was stepped to finish it.
        long frame = Time.FrameCount;
        var text = StaticAssetAddressLoader.Load<TextAsset>("Notes/hello.txt");
        Assert.Equal("hello", text!.Text);
        Assert.Equal(frame, Time.FrameCount);
        // The count is already back to 0 although the test still holds the text object.
        Assert.Equal(0, _c.Catalog.ReferenceCount("Notes/hello.txt"));

        var byReference = StaticAssetAddressLoader.Load<TextAsset>(_c.Catalog.ReferenceTo("Notes/hello.txt")!);
        Assert.Equal("hello", byReference!.Text);

        var marker = StaticAssetAddressLoader.LoadComponent<ContentFolder.Marker>("Tpl");
        Assert.NotNull(marker);
        Assert.Equal(0, _c.Catalog.ReferenceCount("Tpl"));
    }

    [Fact]
    public void The_static_load_with_an_action_calls_it_before_releasing_the_load()
    {
        // Starts at -1 so that an action that never ran cannot pass for a count of 0.
        int countInAction = -1;
        string? seen = null;
        StaticAssetAddressLoader.Load<TextAsset>("Notes/hello.txt", t =>
        {
            countInAction = _c.Catalog.ReferenceCount("Notes/hello.txt");
            seen = t?.Text;
        });
        // The reference is still held while the action runs and is dropped once it returns.
        Assert.Equal(1, countInAction);
        Assert.Equal("hello", seen);
        Assert.Equal(0, _c.Catalog.ReferenceCount("Notes/hello.txt"));

        bool templateAlive = false;
        StaticAssetAddressLoader.LoadComponent<ContentFolder.Marker>("Tpl", m => templateAlive = m.Exists());
        Assert.True(templateAlive);
        Assert.Equal(0, _c.Catalog.ReferenceCount("Tpl"));
    }

    [Fact]
    public void Bound_loads_of_one_address_are_two_loads_released_with_their_own_objects()
    {
        var first = new SceneObject("First");
        var holder = new SceneObject("Holder");
        var second = holder.AddComponent<ContentFolder.Marker>();
        Assert.Equal("hello", first.LoadAsset<TextAsset>("Notes/hello.txt")!.Text);
        Assert.Equal("hello", second.LoadAsset<TextAsset>("Notes/hello.txt")!.Text);
        // Two loads of one address count separately, even though both ask for the same asset.
        Assert.Equal(2, _c.Catalog.ReferenceCount("Notes/hello.txt"));

        SceneObject.Destroy(first);
        // The release is checked after a frame has been stepped, since Destroy is not the
        // immediate form.
        _c.Step();
        Assert.Equal(1, _c.Catalog.ReferenceCount("Notes/hello.txt"));
        SceneObject.Destroy(holder);
        _c.Step();
        Assert.Equal(0, _c.Catalog.ReferenceCount("Notes/hello.txt"));
    }

    [Fact]
    public void The_address_loader_binds_to_the_given_object_or_else_to_its_default()
    {
        var owner = new SceneObject("Owner");
        var other = new SceneObject("Other");
        var loader = new AssetAddressLoader(owner);
        Assert.NotNull(loader.Load<TextAsset>("Notes/hello.txt"));
        Assert.NotNull(loader.LoadComponent<ContentFolder.Marker>("Tpl", other));
        Assert.NotNull(loader.Load<SceneObject>(_c.Catalog.ReferenceTo("Tpl")!));
        // One reference belongs to other, which was passed in, and one to owner, the loader's
        // default; destroying other must therefore leave exactly one.
        Assert.Equal(2, _c.Catalog.ReferenceCount("Tpl"));

        SceneObject.Destroy(other);
        _c.Step();
        Assert.Equal(1, _c.Catalog.ReferenceCount("Tpl"));
        Assert.Equal(1, _c.Catalog.ReferenceCount("Notes/hello.txt"));
        SceneObject.Destroy(owner);
        _c.Step();
        Assert.Equal(0, _c.Catalog.ReferenceCount("Tpl"));
        Assert.Equal(0, _c.Catalog.ReferenceCount("Notes/hello.txt"));
    }

    [Fact]
    public void Failures_give_empty_results_with_the_cause_logged()
    {
        Assert.Null(StaticAssetAddressLoader.Load<TextAsset>("Notes/none.txt"));
        Assert.Single(_c.ErrorsAbout("Notes/none.txt"));
        // The template itself exists here; the failure is the missing component, and it has its
        // own log message.
        Assert.Null(StaticAssetAddressLoader.LoadComponent<Camera>("Tpl"));
        Assert.Single(_c.ErrorsAbout("has no Camera component"));
    }

    [Fact]
    public void A_blocking_load_does_not_wait_for_completions_queued_to_the_main_thread()
    {
        // An asynchronous load of the same address is queued for the next frame.
        var async = new ResourceLoader();
        SceneObject? fromAsync = null;
        async.LoadTemplate("Tpl", t => fromAsync = t);

        // Waiting on the main thread completes the shared load at once instead of waiting for that queue.
        var owner = new SceneObject("Owner");
        var template = owner.LoadAsset<SceneObject>("Tpl");
        Assert.NotNull(template);
        // The blocking load has finished the shared work, but the asynchronous callback still
        // waits for the next frame.
        Assert.Null(fromAsync);
        _c.Step();
        Assert.Same(template, fromAsync);
        // Both loads got the same template from a single build; a second build would mean the
        // blocking load had started over.
        Assert.Equal(1, _c.Builds["Tpl"]);

        // Inside a completion run from the main-thread queue, and from a template built during a blocking load.
        _c.Catalog.AddTemplate("Outer", () =>
        {
            var root = new SceneObject("Outer");
            // A blocking load nested in a template build: it must finish here, because the outer
            // load cannot return before it does.
            Assert.Equal("hello", StaticAssetAddressLoader.Load<TextAsset>("Notes/hello.txt")!.Text);
            return root;
        });
        string? insideCompletion = null;
        // Runs while the main-thread queue is delivering completions, so a load that waited for
        // that same queue would never finish.
        async.LoadTemplate("Outer", _ => insideCompletion = StaticAssetAddressLoader.Load<TextAsset>("Notes/hello.txt")?.Text);
        _c.Step();
        Assert.Equal("hello", insideCompletion);
        Assert.NotNull(StaticAssetAddressLoader.Load<SceneObject>("Outer"));
    }

    // ---- built-in bundles ----

    private static byte[] Png2x2() => PngWriter.Encode(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());

    [Fact]
    public void A_bundle_asset_is_read_from_AssetBundle_bundle_name()
    {
        _c.Write("AssetBundle/ui/icon.png", Png2x2());
        var loader = new AssetLoader("ui");
        // The path has no extension, yet the load below finds icon.png.
        Assert.Equal("AssetBundle/ui/icon", loader.PathOf("icon"));
        var sprite = loader.LoadAsset<Sprite>("icon");
        Assert.NotNull(sprite);
        Assert.Equal(2, sprite!.Texture.Width);
        Assert.Null(loader.LoadAsset<Sprite>("nothing"));
    }

    [Fact]
    public void The_bundle_loader_assigns_sprites_and_places_instances_with_the_template_name()
    {
        _c.Write("AssetBundle/ui/icon.png", Png2x2());
        _c.AddTemplate("AssetBundle/ui/Badge");
        // Added before the loader is activated, so the manager is already there when loading
        // starts.
        new SceneObject("Managers").AddComponent<AssetBundleManager>();
        var parent = new SceneObject("Parent").Transform;
        var target = new SceneObject("Target");
        var spriteRenderer = target.AddComponent<SpriteRenderer>();
        var placed = new List<Transform>();

        var callback = new AssetBundleLoader.CallBackEvent();
        callback.AddListener(placed.Add);
        var holder = new SceneObject("Loader");
        // Kept inactive so that the component does not begin with an empty list; the packs are
        // filled in first.
        holder.SetActive(false);
        var bundleLoader = holder.AddComponent<AssetBundleLoader>();
        bundleLoader.assetBundleInfos =
        [
            new AssetBundleLoader.AssetBundleInfo
            {
                assetBundlePath = "ui",
                loadPacks = [new AssetBundleLoader.AssetBundleLoadPack { assetName = "icon", targetObjects = [target], targetAssetType = AssetBundleLoader.TargetAssetType.SpriteRenderer }],
                templatePacks = [new AssetBundleLoader.AssetBundleTemplatePack { assetName = "Badge", parentPack = [new AssetBundleLoader.AssetBundleParentPack { parent = parent, callback = callback }] }],
            },
        ];
        // Activation triggers the loading. No frame is stepped before the checks, so sprite and
        // instance must be in place when this call returns.
        holder.SetActive(true);

        Assert.NotNull(spriteRenderer.Sprite);
        // The callback passes on the transform of the new instance, and a second call would fail
        // here.
        var instance = Assert.Single(placed);
        // The instance carries the plain template name, with no path and no copy suffix.
        Assert.Equal("Badge", instance.SceneObject.Name);
        Assert.Same(parent, instance.Parent);
    }
}
