/*
 * Tests the asset catalog: finding an entry by address or reference, delivering it through a
 * handle, counting its holders and unloading it after the last release. Tests work in a
 * ContentFolder that supplies files on disk, a catalog and an engine whose frames they step by
 * hand. A request is not answered inside the call; its result arrives in a later frame, or earlier
 * when WaitForCompletion blocks for it. LoadAsset is used where the waiting itself is not under
 * test, as its handle comes back finished. The later parts cover failures, file loaders, templates
 * kept asleep in a hidden holder, and releases bound to an object's life.
 */
using System.Text;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Assets;

public partial class AssetCatalogTests
{
    /// <summary>
    /// Two pixels side by side, written as red, green, blue, alpha: opaque red on the left and
    /// opaque green on the right.
    /// </summary>
    private static readonly byte[] RedGreenPng = TestPng.Rgba(2, 1, [0xFF0000FF, 0x00FF00FF]);

    /// <summary>
    /// Taking the key as an object lets one test pass either an address or a reference.
    /// </summary>
    private static AssetHandle<T> Load<T>(AssetCatalog cat, object key) where T : class => cat.LoadAssetAsync<T>(key);

    // ---- loading by address and by reference ----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_png_file_loads_by_address_or_by_reference_on_a_later_frame(bool byReference)
    {
        using var c = new ContentFolder();
        c.Write("ui/flag.png", RedGreenPng);
        object key = byReference ? AssetReference.ForAddress("ui/flag.png") : "ui/flag.png";

        var h = Load<Texture>(c.Catalog, key);
        // No frame runs between the request and this line, so it is the frame of the request.
        long asked = c.Engine.Time.FrameCount;
        long doneFrame = -1;
        int doneThread = -1;
        h.Completed += _ =>
        {
            doneFrame = c.Engine.Time.FrameCount;
            doneThread = Environment.CurrentManagedThreadId;
        };
        Thread.Sleep(30); // the worker is long finished; delivery still waits for the frame
        Assert.False(h.IsDone);
        Assert.Equal(AssetStatus.None, h.Status);
        Assert.Null(h.Result);

        c.Fixture.Step();

        Assert.Equal(AssetStatus.Succeeded, h.Status);
        // Delivery comes exactly one frame after the request, even though the file was read long
        // before.
        Assert.Equal(asked + 1, doneFrame);
        // The callback must run on the thread that steps the frames, not on the worker that read
        // the file.
        Assert.Equal(Environment.CurrentManagedThreadId, doneThread);
        var tex = h.Result!;
        Assert.Equal((2, 1), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Green, tex.GetPixel(1, 0));
        // The asset's name is the file name without folder and extension, while the handle keeps
        // the full address.
        Assert.Equal("flag", tex.Name);
        Assert.Equal("ui/flag.png", h.Address);
        Assert.Same(tex, ContentFolder.Done(h.Task));
    }

    [Fact]
    public void Completed_added_after_completion_runs_at_once_and_an_already_loaded_asset_still_completes_later()
    {
        using var c = new ContentFolder();
        c.Catalog.Add("tex/solid", () => Texture.Solid(Color.Blue));
        var first = c.Catalog.LoadAssetAsync<Texture>("tex/solid");
        c.Fixture.Step();
        int calls = 0;
        first.Completed += _ => calls++;
        // The handler runs inside the += itself, as no frame has been stepped since it was added.
        Assert.Equal(1, calls);

        // The asset is loaded, but a new request is still not answered inside the call.
        var second = c.Catalog.LoadAssetAsync<Texture>("tex/solid");
        Assert.False(second.IsDone);
        c.Fixture.Step();
        Assert.Same(first.Result, second.Result);
    }

    [Fact]
    public void Awaiting_a_handle_resumes_on_the_main_thread()
    {
        using var c = new ContentFolder();
        c.Write("notes/a.txt", "hello");
        string? got = null;
        int thread = -1;
        // The method runs on the calling thread up to its await, so the request is made on the
        // main thread. What follows the await runs when a later frame delivers the asset.
        async Task Run()
        {
            var text = await c.Catalog.LoadAssetAsync<TextAsset>("notes/a.txt");
            got = text?.Text;
            thread = Environment.CurrentManagedThreadId;
        }
        var t = Run();
        // Frames must go on here: blocking on the task would stop the very thread that has to
        // complete it.
        c.Fixture.RunUntil(() => t.IsCompleted, 10);
        Assert.Equal("hello", got);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    // ---- blocking ----

    [Theory]
    [InlineData("file")]
    [InlineData("factory")]
    [InlineData("template")]
    public void WaitForCompletion_on_the_main_thread_returns_the_asset_without_a_frame(string kind)
    {
        using var c = new ContentFolder();
        c.Write("a.png", RedGreenPng);
        c.Catalog.Add("b", () => Texture.Solid(Color.Red));
        c.Catalog.AddTemplate("c", () => new SceneObject("C"));
        string address = kind switch { "file" => "a.png", "factory" => "b", _ => "c" };
        int calls = 0;

        // Asking for the common base type lets one call serve the texture and the template alike.
        var h = c.Catalog.LoadAssetAsync<EngineObject>(address);
        h.Completed += _ => calls++;
        var result = h.WaitForCompletion();

        Assert.NotNull(result);
        Assert.Equal(AssetStatus.Succeeded, h.Status);
        // The frame count is still 0, so the wait finished the load itself instead of stepping the
        // engine.
        Assert.Equal(0, c.Engine.Time.FrameCount);
        // The callback has already run inside the blocking wait.
        Assert.Equal(1, calls);
        c.Fixture.Run(2); // the queued delivery finds the handle done and does nothing
        Assert.Equal(1, calls);
        Assert.Same(result, h.Result);
    }

    private sealed partial class WaitsInUpdate : Component
    {
        public Func<object?>? Work;
        public object? Got;
        public bool Done;

        protected override void OnUpdate()
        {
            // Updates come each frame; the flag makes the work run once, and it is set after the
            // work so that it also shows the work returned.
            if (Done || Work == null) return;
            Got = Work();
            Done = true;
        }
    }

    [Fact]
    public void WaitForCompletion_inside_a_frame_and_inside_a_completion_does_not_deadlock()
    {
        using var c = new ContentFolder();
        c.Write("x.txt", "x");
        c.Write("y.txt", "y");
        var probe = new SceneObject("probe").AddComponent<WaitsInUpdate>();
        // The work runs inside a component's update, so both the request and the wait happen in
        // the middle of a frame.
        probe.Work = () => c.Catalog.LoadAssetAsync<TextAsset>("x.txt").WaitForCompletion()?.Text;

        // A completion delivered from the main-thread queue that itself waits for another load.
        string? nested = null;
        var outer = c.Catalog.LoadAssetAsync<TextAsset>("x.txt");
        // This handler runs while the main-thread queue is being worked off. The load of "y.txt"
        // must finish although its own delivery cannot be reached in that queue yet.
        outer.Completed += _ => nested = c.Catalog.LoadAssetAsync<TextAsset>("y.txt").WaitForCompletion()?.Text;

        c.Fixture.Step();
        Assert.True(probe.Done);
        Assert.Equal("x", probe.Got);
        Assert.Equal("y", nested);
    }

    [Fact]
    public void WaitForCompletion_from_a_worker_thread_waits_for_the_main_thread_to_deliver()
    {
        using var c = new ContentFolder();
        c.Catalog.Add("t", () => Texture.Solid(Color.Gray));
        var h = c.Catalog.LoadAssetAsync<Texture>("t");
        Texture? got = null;
        using var started = new ManualResetEventSlim();
        // The handle is requested on the main thread; the other thread just waits on it.
        var waiter = new Thread(() =>
        {
            started.Set();
            got = h.WaitForCompletion();
        });
        waiter.Start();
        // Waits until the other thread is running, so the frames below are not used up before it
        // starts.
        started.Wait();
        // Frames go on while the other thread waits; the guard only keeps a broken build from hanging.
        for (int i = 0; i < 10_000 && waiter.IsAlive; i++)
        {
            c.Fixture.Step();
            Thread.Sleep(1);
        }
        // Join also makes the value the thread wrote to got visible here.
        Assert.True(waiter.Join(1000));
        Assert.NotNull(got);

        // Asking for a load off the main thread is refused plainly rather than corrupting the counts.
        Exception? refused = null;
        // The exception is caught on the thread itself, because an unhandled one there would end
        // the whole test process.
        var other = new Thread(() => refused = Record.Exception(() => c.Catalog.LoadAssetAsync<Texture>("t")));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(refused);
    }

    // ---- sharing and reference counting ----

    [Fact]
    public void Loads_of_one_entry_share_one_asset_until_the_last_release_unloads_it()
    {
        using var c = new ContentFolder();
        c.Write("s.png", RedGreenPng);
        var cat = c.Catalog;
        var byAddress = cat.LoadAssetAsync<Texture>("s.png");
        // A reference leads to the same entry as the address, so the two handles share one count.
        var byReference = cat.LoadAssetAsync<Texture>(cat.ReferenceTo("s.png")!);
        c.Fixture.Step();
        var tex = byAddress.Result!;
        Assert.Same(tex, byReference.Result);
        Assert.Equal(2, cat.ReferenceCount("s.png"));

        byAddress.Release();
        // A released handle drops its result at once, even while the asset lives on for another
        // holder.
        Assert.Null(byAddress.Result);
        Assert.False(byAddress.IsValid);
        Assert.True(tex.Exists());
        Assert.Equal(1, cat.ReferenceCount("s.png"));

        byReference.Release();
        // The variable still refers to the object, so it is the engine's own notion of existence,
        // and not null, that shows the unload.
        Assert.True(tex.IsEmpty());
        Assert.Equal(0, cat.ReferenceCount("s.png"));
        Assert.Equal(0, c.Engine.Diagnostics().LoadedAssets);

        // The entry can be loaded again: a fresh asset.
        var again = cat.LoadAssetAsync<Texture>("s.png");
        Assert.NotNull(again.WaitForCompletion());
        // After an unload the entry reads its file anew instead of reviving the old object.
        Assert.NotSame(tex, again.Result);
        Assert.Equal(Color.Red, again.Result!.GetPixel(0, 0));
    }

    [Fact]
    public void A_factory_runs_once_per_load_and_again_after_unload()
    {
        using var c = new ContentFolder();
        int made = 0;
        c.Catalog.Add("made", () => { made++; return Texture.Solid(Color.White); });
        var a = c.Catalog.LoadAssetAsync<Texture>("made");
        var b = c.Catalog.LoadAssetAsync<Texture>("made");
        c.Fixture.Step();
        // Both requests were made before the first was delivered, and they still share one run of
        // the factory.
        Assert.Equal(1, made);
        a.Release();
        b.Release();
        // The count had dropped to zero, so this request needs a new asset and the factory runs a
        // second time.
        c.Catalog.LoadAssetAsync<Texture>("made").WaitForCompletion();
        Assert.Equal(2, made);
    }

    [Fact]
    public void Releasing_twice_warns_and_leaves_the_other_holders_alone()
    {
        using var c = new ContentFolder();
        c.Catalog.Add("twice", () => Texture.Solid(Color.White));
        var a = c.Catalog.LoadAssetAsync<Texture>("twice");
        var b = c.Catalog.LoadAssetAsync<Texture>("twice");
        c.Fixture.Step();
        a.Release();
        a.Release();
        Assert.Single(c.WarningsAbout("'twice' was already released"));
        // If the second release had been counted, b's hold would have gone with it and the texture
        // would have been unloaded under it.
        Assert.Equal(1, c.Catalog.ReferenceCount("twice"));
        Assert.True(b.Result.Exists());
    }

    [Fact]
    public void Releasing_before_completion_skips_the_callback_and_unloads_when_the_load_lands()
    {
        using var c = new ContentFolder();
        c.Write("early.png", RedGreenPng);
        var h = c.Catalog.LoadAssetAsync<Texture>("early.png");
        bool called = false;
        h.Completed += _ => called = true;
        // The release comes while the load is under way, so there is no asset to unload yet.
        h.Release();
        c.Fixture.Step();
        Assert.False(called);
        // The handle still completes, and its task ends with null, so code awaiting it is not left
        // hanging.
        Assert.True(h.IsDone);
        Assert.Null(ContentFolder.Done(h.Task));
        // The asset that arrives after the release finds no holder and must not stay loaded.
        Assert.Equal(0, c.Engine.Diagnostics().LoadedAssets);
        Assert.Empty(c.ErrorsAbout("early.png"));
    }

    [Fact]
    public void An_unloaded_clip_and_texture_free_what_the_backend_held()
    {
        using var c = new ContentFolder();
        var handleObj = new DisposableProbe();
        c.Catalog.Add("gpu", () => new Texture(1, 1) { BackendHandle = handleObj });
        var unloaded = new List<object>();
        c.Catalog.AssetUnloaded += unloaded.Add;
        var h = c.Catalog.LoadAssetAsync<Texture>("gpu");
        var tex = h.WaitForCompletion()!;
        h.Release();
        // No frame is stepped after the release: the backend object is freed within that call.
        Assert.True(handleObj.Disposed);
        Assert.Null(tex.BackendHandle);
        // Listeners receive the unloaded object itself, so they can drop what they keep for it.
        Assert.Contains(tex, unloaded);
    }

    private sealed class DisposableProbe : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void An_instance_entry_is_handed_out_but_never_unloaded()
    {
        using var c = new ContentFolder();
        var tex = Texture.Solid(Color.Black);
        // An entry added as an instance belongs to the caller, who made the texture; the catalog
        // hands it out without owning its life.
        c.Catalog.AddInstance("kept", tex);
        var h = c.Catalog.LoadAssetAsync<Texture>("kept");
        Assert.Same(tex, h.WaitForCompletion());
        h.Release();
        Assert.True(tex.Exists());
    }

    // ---- failures ----

    public sealed record Settings(string Title, int Count);

    /// <summary>
    /// The fragment must appear both in the handle's error and in the log line. A new kind needs
    /// its own case in the switch below, since an unmatched one ends in the default branch with the
    /// throwing factory.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        // kind, fragment of the logged cause
        { "unknown", "nothing is registered under this address" },
        { "missing", "does not exist" },
        { "corrupt", "bad data" },
        { "truncated", "bad data: the file is truncated" },
        { "hugeheader", "bad data: image too large" },
        { "wrongtype", "is a Texture, not a AudioClip" },
        { "badjson", "not a valid Settings record" },
        { "outside", "outside the content folder" },
        { "nullchar", "null character" },
        { "noloader", "no loader is registered for '.xyz'" },
        { "badguid", "no asset has the GUID" },
        { "factorythrows", "InvalidOperationException: boom" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_completes_later_as_failed_with_one_error_line_naming_the_address_and_cause(string kind, string cause)
    {
        using var c = new ContentFolder();
        var cat = c.Catalog;
        string tag = "case-" + kind; // in every address, so lines of tests running beside this one do not count
        AssetHandle handle;
        string address;
        switch (kind)
        {
            case "unknown":
                address = tag + "/nothing.png";
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "missing":
                address = tag;
                // Registering a file that does not exist is accepted; the failure belongs to the
                // load.
                cat.AddFile(address, "gone/" + tag + ".png");
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "corrupt":
                address = tag + ".png";
                c.Write(address, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "truncated":
                address = tag + ".png";
                // The start of the file stays intact and the last 20 bytes are gone, so the reader
                // gets going and then runs out of data.
                c.Write(address, RedGreenPng[..^20]);
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "hugeheader":
                address = tag + ".png";
                // The header promises 64 million pixels while hardly any data follows. The
                // expected cause is the size, not truncation, so the header has to be judged
                // before the pixels are read.
                c.Write(address, TestPng.Encode(8000, 8000, 6, 8, [[0]]));
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "wrongtype":
                address = tag + ".png";
                c.Write(address, RedGreenPng);
                // The file itself is fine and loads as a texture; the requested type is what does
                // not fit.
                handle = cat.LoadAssetAsync<AudioClip>(address);
                break;
            case "badjson":
                address = tag + ".json";
                c.Write(address, "{ \"Title\": ");
                handle = cat.LoadAssetAsync<Settings>(address);
                break;
            case "outside":
                address = "../" + tag + ".png";
                // The file really exists beside the content folder, so the failure is due to the
                // path leading outside and not to a missing file.
                File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(c.Root)!, tag + ".png"), RedGreenPng);
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "nullchar":
                address = tag + "\0.png";
                // Asking whether such an address exists must answer false rather than throw.
                Assert.False(cat.Contains(address));
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
            case "noloader":
                address = tag + ".xyz";
                c.Write(address, "?");
                handle = cat.LoadAssetAsync<TextAsset>(address);
                break;
            case "badguid":
                // The GUID is well formed but belongs to no entry. There is no address to name, so
                // the log line is looked up by the reference's own text.
                var reference = new AssetReference("0123456789abcdef0123456789abcdef");
                address = reference.ToString();
                handle = cat.LoadAssetAsync<Texture>(reference);
                break;
            // Reached by "factorythrows". The factory's exception must end up in the handle and
            // not escape from the frame that runs it.
            default:
                address = tag;
                cat.Add<Texture>(address, () => throw new InvalidOperationException("boom"));
                handle = cat.LoadAssetAsync<Texture>(address);
                break;
        }

        // A failure keeps to the same timing as a success: nothing is reported or logged until a
        // frame has run.
        Assert.False(handle.IsDone);
        Assert.Empty(c.ErrorsAbout(address));
        c.Fixture.Step();

        Assert.Equal(AssetStatus.Failed, handle.Status);
        Assert.Null(handle.ResultObject);
        Assert.Contains(cause, handle.Error);
        var lines = c.ErrorsAbout(address);
        Assert.Single(lines);
        Assert.Contains(cause, lines[0]);
        // A cause that spans several lines would break the rule of one log line for each failure.
        Assert.DoesNotContain('\n', lines[0]);
        Assert.Equal(0, c.Engine.Diagnostics().LoadedAssets);
        handle.Release(); // a failed handle holds nothing; releasing it once is quiet
        Assert.Empty(c.WarningsAbout(address));
        // This file lies outside the folder the test works in, so it is deleted by hand.
        if (kind == "outside") File.Delete(Path.Combine(Path.GetDirectoryName(c.Root)!, tag + ".png"));
    }

    [Fact]
    public void A_wrong_type_request_does_not_keep_the_asset_loaded_for_the_right_one()
    {
        using var c = new ContentFolder();
        c.Write("mixed.png", RedGreenPng);
        var right = c.Catalog.LoadAssetAsync<Texture>("mixed.png");
        var wrong = c.Catalog.LoadAssetAsync<AudioClip>("mixed.png");
        c.Fixture.Step();
        Assert.Equal(AssetStatus.Failed, wrong.Status);
        // The failed request gives back its hold on the entry, leaving just the texture's holder.
        Assert.Equal(1, c.Catalog.ReferenceCount("mixed.png"));
        right.Release();
        // The task keeps the object it completed with, so the texture can still be examined after
        // the handle has let go of it.
        Assert.True(ContentFolder.Done(right.Task).IsEmpty());
    }

    [Fact]
    public void A_failed_file_is_tried_again_on_the_next_request()
    {
        using var c = new ContentFolder();
        c.Write("later.png", [1, 2, 3]);
        Assert.Equal(AssetStatus.Failed, c.Catalog.LoadAsset<Texture>("later.png").Status);
        // The address stays the same and the content changes, so a remembered failure would show
        // up in the next request.
        c.Write("later.png", RedGreenPng);
        Assert.Equal(AssetStatus.Succeeded, c.Catalog.LoadAsset<Texture>("later.png").Status);
    }

    [Fact]
    public void A_factory_that_waits_for_its_own_address_fails_instead_of_hanging()
    {
        using var c = new ContentFolder();
        // The inner request joins the load that is running this factory, so neither could finish
        // first; the catalog has to notice the cycle and fail the load.
        c.Catalog.Add<Texture>("self", () => c.Catalog.LoadAssetAsync<Texture>("self").WaitForCompletion()!);
        var h = c.Catalog.LoadAssetAsync<Texture>("self");
        h.WaitForCompletion();
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Contains(c.ErrorsAbout("'self'"), l => l.Contains("waits for itself"));
    }

    [Fact]
    public void An_address_without_extension_finds_the_one_readable_file_of_that_name_and_shares_its_entry()
    {
        using var c = new ContentFolder();
        c.Write("AssetBundle/ui/icon.png", RedGreenPng);
        c.Write("AssetBundle/ui/icon.meta", "ignored: no loader reads it");
        c.Write("AssetBundle/ui/both.png", RedGreenPng);
        c.Write("AssetBundle/ui/both.txt", "two candidates");

        // Files that no loader can read are not candidates, which leaves the image as the single
        // match for the bare name.
        var bare = c.Catalog.LoadAsset<Texture>("AssetBundle/ui/icon");
        var full = c.Catalog.LoadAsset<Texture>("AssetBundle/ui/icon.png");
        Assert.NotNull(bare.Result);
        Assert.Same(bare.Result, full.Result);
        // Both handles are counted under the full address, so the bare name did not create a
        // second entry.
        Assert.Equal(2, c.Catalog.ReferenceCount("AssetBundle/ui/icon.png"));

        // Two readable files match, and the request fails with both names instead of picking one
        // by order.
        var ambiguous = c.Catalog.LoadAsset<Texture>("AssetBundle/ui/both");
        Assert.Equal(AssetStatus.Failed, ambiguous.Status);
        Assert.Contains("several files have this name (both.png, both.txt)", ambiguous.Error);
    }

    // ---- kinds of content ----

    public sealed class StageRow
    {
        /// <summary>
        /// These are public fields, not properties, so the JSON reader has to fill fields as well.
        /// </summary>
        public int Id;
        public string Name = "";
        public float[] Speeds = [];
    }

    [Fact]
    public void Json_records_and_text_assets_share_one_entry()
    {
        using var c = new ContentFolder();
        // The comma before the closing brace is deliberate: the built-in reader must accept it.
        c.Write("data/stage.json", "{ \"Id\": 7, \"Name\": \"Hill\", \"Speeds\": [1.5, 2], }");
        c.Write("MasterData/StageData.txt", "\uFEFFcipher text");
        var cat = c.Catalog;

        var row = cat.LoadAsset<StageRow>("data/stage.json");
        var raw = cat.LoadAsset<TextAsset>("data/stage.json");
        var again = cat.LoadAsset<StageRow>("data/stage.json");
        Assert.Equal(7, row.Result!.Id);
        Assert.Equal("Hill", row.Result.Name);
        Assert.Equal(new[] { 1.5f, 2f }, row.Result.Speeds);
        // The parsed record is shared like other assets, so a change made by one holder is seen by
        // the others.
        Assert.Same(row.Result, again.Result);
        Assert.StartsWith("{ \"Id\"", raw.Result!.Text);
        // Two record requests and one text request hold the same entry, whatever type they asked
        // for.
        Assert.Equal(3, cat.ReferenceCount("data/stage.json"));

        var text = cat.LoadAsset<TextAsset>("MasterData/StageData.txt").Result!;
        Assert.Equal("cipher text", text.Text);
        // The leading byte order mark is removed from Text but kept in Bytes: 3 bytes for the mark
        // and 11 for the letters make 14.
        Assert.Equal(Encoding.UTF8.GetByteCount("\uFEFFcipher text"), text.Bytes.Length);
    }

    [Fact]
    public void A_plugged_json_reader_is_used_for_records()
    {
        using var c = new ContentFolder();
        c.Write("r.json", "{}");
        // The reader ignores its input, so 42 can come from nowhere else; an empty object would
        // leave Id at 0.
        c.Catalog.JsonReader = (json, type) => new StageRow { Id = 42 };
        Assert.Equal(42, c.Catalog.LoadAsset<StageRow>("r.json").Result!.Id);
    }

    [Fact]
    public void A_png_asked_for_as_a_sprite_gives_a_sprite_of_the_shared_texture()
    {
        using var c = new ContentFolder();
        c.Write("icon.png", RedGreenPng);
        var tex = c.Catalog.LoadAsset<Texture>("icon.png");
        var sprite = c.Catalog.LoadAsset<Sprite>("icon.png");
        // The sprite is built around the texture already loaded for this entry and does not decode
        // a second one.
        Assert.Same(tex.Result, sprite.Result!.Texture);
        Assert.Equal(2, sprite.Result.Rect.Width);
        tex.Release();
        sprite.Release();
        // The sprite has gone along with the texture once both handles are released.
        Assert.True(ContentFolder.Done(sprite.Task).IsEmpty());
    }

    [Fact]
    public void A_registered_loader_reads_a_new_kind_of_file_into_a_template()
    {
        using var c = new ContentFolder();
        // A toy template format: one child name per line.
        c.Catalog.RegisterLoader(".tpl", new DelegateAssetFileLoader(typeof(SceneObject),
            decode: f => Encoding.UTF8.GetString(f.Bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries),
            create: (f, lines, cat) =>
            {
                var root = new SceneObject(f.Name);
                // The decode step's result arrives here as a plain object, so the cast must match
                // what decode returns.
                foreach (var name in (string[])lines)
                {
                    var child = new SceneObject(name);
                    child.Transform.SetParent(root.Transform, false);
                    // Counts creation calls, which shows below whether building the template has
                    // already woken its components.
                    child.AddComponent<CountsCreation>();
                }
                return root;
            }));
        c.Write("Stages/Stage_0001.tpl", "Start\nGoal\n");

        var h = c.Catalog.LoadAsset<SceneObject>("Stages/Stage_0001.tpl");
        var template = h.Result!;
        // A loader's result is put to sleep just like a template made by code.
        Assert.False(template.ActiveInHierarchy);
        // Inactive objects must be included in the search, or the sleeping component would not be
        // found at all.
        Assert.Equal(0, template.GetComponentInChildren<CountsCreation>(includeInactive: true)!.CreateCalls);
        var copy = SceneObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new[] { "Start", "Goal" }, copy.Transform.Children.Select(t => t.SceneObject.Name));
        // Creation runs once for each copied component, although it has not run on the template.
        Assert.All(copy.GetComponentsInChildren<CountsCreation>(), p => Assert.Equal(1, p.CreateCalls));

        // A child by reference with a sub-address.
        var goal = c.Catalog.LoadAsset<SceneObject>(c.Catalog.ReferenceTo("Stages/Stage_0001.tpl", "Goal")!);
        // The sub-address picks the child out of the loaded template itself; it is not a copy.
        Assert.Same(template.Transform.Find("Goal")!.SceneObject, goal.Result);
    }

    // ---- templates made by code ----

    private sealed partial class CountsCreation : Component
    {
        public int CreateCalls;
        protected override void OnCreate() => CreateCalls++;
    }

    [Fact]
    public void A_code_template_sleeps_in_the_hidden_holder_and_instantiates_active_copies()
    {
        using var c = new ContentFolder();
        c.Catalog.AddTemplate("DontDestroyObject", () =>
        {
            var root = new SceneObject("DontDestroyObject");
            root.AddComponent<CountsCreation>();
            var child = new SceneObject("Child");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<CountsCreation>();
            return root;
        });
        // An empty scene is enough: it exists so that a single-mode load can take place further
        // down.
        c.Catalog.AddScene("Main", _ => { });

        var h = c.Catalog.LoadAssetAsync<SceneObject>("DontDestroyObject");
        var template = h.WaitForCompletion()!;
        Assert.False(template.ActiveInHierarchy);
        // The object itself is still switched on and sleeps because of its parent. That is why a
        // copy placed elsewhere is active without further work.
        Assert.True(template.ActiveSelf);
        Assert.Null(template.Scene);
        Assert.Equal(AssetCatalog.TemplateHolderName, template.Transform.Parent!.SceneObject.Name);
        // Neither a search by name nor one by component may turn up a template, even with inactive
        // objects included.
        Assert.Null(SceneObject.Find("DontDestroyObject"));
        Assert.Empty(c.Engine.Scenes.FindAll<CountsCreation>(includeInactive: true));
        Assert.All(template.GetComponentsInChildren<CountsCreation>(true), p => Assert.Equal(0, p.CreateCalls));

        var copy = SceneObject.Instantiate(template);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(c.Engine.Scenes.ActiveScene, copy.Scene);
        Assert.All(copy.GetComponentsInChildren<CountsCreation>(), p => Assert.Equal(1, p.CreateCalls));

        // Templates outlive single-mode scene loads; releasing unloads the template, not the copies.
        SceneObject.Persist(copy);
        c.Catalog.LoadSceneAsync("Main");
        c.Fixture.Step();
        Assert.True(template.Exists());
        h.Release();
        Assert.True(template.IsEmpty());
        // Copies do not depend on the template after they have been made, so unloading it leaves
        // them alone.
        Assert.True(copy.Exists());
        // Unloading must not wake the components on their way out either.
        Assert.All(template.GetComponentsInChildren<CountsCreation>(true), p => Assert.Equal(0, p.CreateCalls));
    }

    [Fact]
    public void Objects_made_outside_a_template_build_are_not_affected()
    {
        using var c = new ContentFolder();
        c.Catalog.AddTemplate("T", () => new SceneObject("T"));
        c.Catalog.LoadAsset<SceneObject>("T");
        // The building of a template has just finished; objects made from here on must land in the
        // active scene again and not in the hidden holder.
        var normal = new SceneObject("normal");
        Assert.True(normal.ActiveInHierarchy);
        Assert.Null(normal.Transform.Parent);
        Assert.Same(c.Engine.Scenes.ActiveScene, normal.Scene);
    }

    [Fact]
    public void InstantiateAsync_gives_an_instance_whose_destruction_releases_the_template()
    {
        using var c = new ContentFolder();
        c.Catalog.AddTemplate("Enemy", () => new SceneObject("Enemy"));
        var parent = new SceneObject("parent");
        var h = c.Catalog.InstantiateAsync("Enemy", parent.Transform);
        Assert.False(h.IsDone);
        c.Fixture.Step();
        var instance = h.Result!;
        Assert.Same(parent.Transform, instance.Transform.Parent);
        Assert.True(instance.ActiveInHierarchy);
        // The living instance holds one reference to its template.
        Assert.Equal(1, c.Catalog.ReferenceCount("Enemy"));

        SceneObject.Destroy(instance);
        // Destroy takes effect during the frame, and the template's count drops with it.
        c.Fixture.Step();
        Assert.Equal(0, c.Catalog.ReferenceCount("Enemy"));

        // Releasing the handle destroys the instance (and so releases the template).
        var h2 = c.Catalog.InstantiateAsync("Enemy");
        var second = h2.WaitForCompletion()!;
        // The instance handle owns its object, unlike a plain load, whose copies survive the
        // release.
        h2.Release();
        c.Fixture.Step();
        Assert.True(second.IsEmpty());
        Assert.Equal(0, c.Catalog.ReferenceCount("Enemy"));
    }

    // ---- lifetime binding ----

    [Fact]
    public void ReleaseWith_releases_when_the_object_is_destroyed()
    {
        using var c = new ContentFolder();
        c.Catalog.Add("bound", () => Texture.Solid(Color.White));
        var owner = new SceneObject("owner");
        var inactiveOwner = new SceneObject("inactive");
        inactiveOwner.SetActive(false);
        // ReleaseWith returns the same handle, so it can be chained onto the request before the
        // load has completed.
        var a = c.Catalog.LoadAssetAsync<Texture>("bound").ReleaseWith(owner);
        var b = c.Catalog.LoadAssetAsync<Texture>("bound").ReleaseWith(inactiveOwner);
        var manual = c.Catalog.LoadAssetAsync<Texture>("bound").ReleaseWith(owner);
        c.Fixture.Step();
        Assert.Equal(3, c.Catalog.ReferenceCount("bound"));

        manual.Release(); // released by hand first: the destroy must not release it again
        SceneObject.Destroy(owner);
        c.Fixture.Step();
        Assert.True(a.IsReleased);
        // The hold left is b's; its owner was switched off before binding and still exists.
        Assert.Equal(1, c.Catalog.ReferenceCount("bound"));
        Assert.Empty(c.WarningsAbout("'bound'"));

        // Destroyed at once and without a frame: the release must follow even for an owner that
        // was inactive when it was bound.
        SceneObject.DestroyImmediate(inactiveOwner);
        Assert.True(b.IsReleased);
        Assert.Equal(0, c.Catalog.ReferenceCount("bound"));

        // Bound to an object that is already gone: released at once.
        var late = c.Catalog.LoadAssetAsync<Texture>("bound").ReleaseWith(owner);
        // No later destruction would come to trigger the release, so it has to happen during the
        // binding itself.
        Assert.True(late.IsReleased);
    }
}
