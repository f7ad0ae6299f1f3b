/*
 * Checks how ResourceLoader loads, shares, holds and releases assets by key, against a catalogue
 * that counts builds and references per address. Each test requests assets, steps the engine by
 * hand so that running loads can finish, and compares the loader's lookups with those counts. A
 * held entry answers inside the call while a new one needs a step, so where a step stands is part
 * of what a test proves. xUnit creates the class anew for each test, so nothing stays held between
 * tests.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Loading;

public sealed class ResourceLoaderTests : IDisposable
{
    private readonly ContentFolder _c = new();
    private readonly ResourceLoader _loader = new();

    public ResourceLoaderTests()
    {
        foreach (var a in new[] { "A", "B", "C", "D", "E" }) _c.AddTemplate(a);
    }

    public void Dispose() => _c.Dispose();

    private static LoadResourceInfo T(string address) => new(address, ResourceType.Template);

    /// <summary>Loads the addresses and steps until they are held.</summary>
    private void Hold(params string[] addresses)
    {
        // The completion sets the flag, and RunUntil stops once it is set or the limit of 10 is
        // reached.
        bool done = false;
        _loader.Load(addresses.Select(T).ToList(), () => done = true);
        _c.Fixture.RunUntil(() => done, 10);
    }

    [Fact]
    public void A_held_template_is_handed_over_inside_the_call_and_a_new_one_on_a_later_frame()
    {
        SceneObject? first = null;
        _loader.LoadTemplate("A", t => first = t);
        Assert.Null(first);
        _c.Step();
        Assert.NotNull(first);
        Assert.Same(first, _loader.GetTemplate("A"));

        SceneObject? again = null;
        _loader.LoadTemplate("A", t => again = t);
        Assert.Same(first, again);
        // Two requests give one build and one reference: the second was answered from the held
        // entry and took no reference of its own.
        Assert.Equal(1, _c.Builds["A"]);
        Assert.Equal(1, _c.Catalog.ReferenceCount("A"));
    }

    [Fact]
    public void A_list_of_held_entries_completes_inside_the_call_and_one_new_entry_completes_with_its_load()
    {
        Hold("A", "B");
        bool done = false;
        _loader.Load([T("A"), T("B")], () => done = true);
        Assert.True(done);

        bool emptyDone = false;
        _loader.Load([], () => emptyDone = true);
        Assert.True(emptyDone);

        // One new entry: the list completes in the same frame as that entry's own load, not a frame later.
        long frameOfEntry = -1, frameOfList = -1;
        _loader.LoadTemplate("C", _ => frameOfEntry = Time.FrameCount);
        // A is held and C is already loading from the request above, so the list waits only for C
        // and has to join that load.
        _loader.Load([T("A"), T("C")], () => frameOfList = Time.FrameCount);
        Assert.Equal(-1, frameOfList);
        _c.Step();
        // Without this check the next one would also pass if neither callback had run, since both
        // values would still be -1.
        Assert.NotEqual(-1, frameOfEntry);
        Assert.Equal(frameOfEntry, frameOfList);
        Assert.NotNull(_loader.GetTemplate("C"));
    }

    [Fact]
    public void The_same_entry_listed_twice_loads_once_and_two_entries_of_one_address_share_the_load()
    {
        var entry = T("A");
        bool done = false;
        // Four entries name two addresses: one entry repeated, and two entries built separately.
        // Both forms of duplicate collapse to one load, which gives one reference per address and
        // a Count of 2.
        _loader.Load([entry, entry, T("B"), T("B")], () => done = true);
        _c.Step();
        Assert.True(done);
        Assert.Equal(1, _c.Builds["A"]);
        Assert.Equal(1, _c.Catalog.ReferenceCount("A"));
        Assert.Equal(1, _c.Catalog.ReferenceCount("B"));
        Assert.Equal(2, _loader.Count);
    }

    [Fact]
    public void A_second_request_while_the_first_load_runs_waits_for_it()
    {
        SceneObject? first = null, second = null;
        _loader.LoadTemplate("A", t => first = t);
        // No step separates the two requests, so this one meets a load in progress. One step then
        // answers both callbacks with the same object.
        _loader.LoadTemplate("A", t => second = t);
        Assert.True(_loader.IsLoading("A"));
        _c.Step();
        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal(1, _c.Catalog.ReferenceCount("A"));
        Assert.False(_loader.IsLoading("A"));
    }

    [Fact]
    public void A_release_while_a_load_runs_leaves_that_load_to_finish_and_be_held()
    {
        Hold("A");
        SceneObject? b = null;
        _loader.LoadTemplate("B", t => b = t);
        // A is held and B is still loading at this point. Only A is released; B is not cancelled,
        // calls back on the next step and ends as the one held entry.
        _loader.UnloadAll();
        Assert.False(_loader.Contains("A"));
        Assert.True(_loader.IsLoading("B"));
        _c.Step();
        Assert.NotNull(b);
        Assert.Same(b, _loader.GetTemplate("B"));
        Assert.Equal(1, _c.Catalog.ReferenceCount("B"));
        Assert.Equal(0, _c.Catalog.ReferenceCount("A"));
        Assert.Equal(1, _loader.Count);
    }

    [Fact]
    public void Unload_keeps_exactly_the_listed_keys_and_releases_every_other()
    {
        Hold("A", "B", "C", "D", "E");
        // Fetched before the release because the loader returns null for E afterwards, and the
        // object itself is needed to see that it was unloaded.
        var eTemplate = _loader.GetTemplate("E")!;
        // "Z" is listed but not held: it stays absent.
        _loader.Unload([T("A"), T("C"), T("Z")]);

        foreach (var kept in new[] { "A", "C" })
        {
            Assert.True(_loader.Contains(kept), kept);
            Assert.NotNull(_loader.GetTemplate(kept));
            Assert.Equal(1, _c.Catalog.ReferenceCount(kept));
        }
        foreach (var gone in new[] { "B", "D", "E", "Z" })
        {
            Assert.False(_loader.Contains(gone), gone);
            Assert.Null(_loader.GetTemplate(gone));
            Assert.Equal(0, _c.Catalog.ReferenceCount(gone));
        }
        Assert.Equal(2, _loader.Count);
        Assert.True(eTemplate.IsEmpty()); // the catalogue unloaded the template

        _loader.UnloadAll();
        Assert.Equal(0, _loader.Count);
        Assert.Equal(0, _c.Engine.Diagnostics().LoadedAssets);
    }

    [Fact]
    public void An_address_and_a_reference_to_one_asset_are_two_keys_and_releasing_one_keeps_the_other()
    {
        var reference = _c.Catalog.ReferenceTo("A")!;
        Assert.NotEqual(_loader.GetKey("A"), _loader.GetKey(reference));
        Assert.Equal(reference.AssetGuid, _loader.GetKey(reference));

        bool done = false;
        _loader.Load([T("A"), new LoadResourceInfo(reference, ResourceType.Template)], () => done = true);
        _c.Step();
        Assert.True(done);
        Assert.Same(_loader.GetTemplate("A"), _loader.GetTemplate(reference));
        // There is one template object, but each key holds its own reference: 1 for the address
        // plus 1 for the GUID makes 2.
        Assert.Equal(2, _c.Catalog.ReferenceCount("A"));

        // The argument lists what to keep, not what to release. Passing the reference therefore
        // drops the address key, taking the count from 2 to 1, and the template survives on the
        // remaining reference.
        _loader.Unload([new LoadResourceInfo(reference, ResourceType.Template)]);
        Assert.Null(_loader.GetTemplate("A"));
        var kept = _loader.GetTemplate(reference);
        Assert.True(kept.Exists());
        Assert.Equal(1, _c.Catalog.ReferenceCount("A"));
    }

    [Fact]
    public void A_failed_load_is_kept_as_empty_without_new_attempts_until_it_is_released()
    {
        var calls = new List<SceneObject?>();
        bool called = false;
        _loader.LoadTemplate("Missing/Thing", t => { called = true; calls.Add(t); });
        _c.Step();
        Assert.True(called);
        Assert.Null(calls[0]);
        Assert.Single(_c.ErrorsAbout("Missing/Thing"));
        // The failure itself is held: the key is present although its value is null. That is why
        // the next requests are answered at once instead of loading again.
        Assert.True(_loader.Contains("Missing/Thing"));

        // Answered from the map at once, with no new load and no new error.
        bool again = false;
        _loader.LoadTemplate("Missing/Thing", t => { again = true; Assert.Null(t); });
        Assert.True(again);
        bool listDone = false;
        _loader.Load([T("Missing/Thing")], () => listDone = true);
        Assert.True(listDone);
        _c.Step(2);
        Assert.Single(_c.ErrorsAbout("Missing/Thing"));

        // Once released, the next request tries again.
        _loader.UnloadAll();
        _loader.LoadTemplate("Missing/Thing", _ => { });
        _c.Step();
        Assert.Equal(2, _c.ErrorsAbout("Missing/Thing").Count);
    }

    [Fact]
    public void Lookups_of_another_kind_give_empty_and_an_unknown_kind_loads_nothing()
    {
        Hold("A");
        Assert.NotNull(_loader.GetTemplate("A"));
        Assert.Null(_loader.GetTexture("A"));
        Assert.Null(_loader.GetResource<Material>("A"));
        Assert.Null(_loader.GetTemplate("never asked"));

        bool done = false;
        // An entry of an unknown kind is passed over without holding up the list: the completion
        // runs inside the call, and B gets neither a key nor a reference.
        _loader.Load([new LoadResourceInfo("B", (ResourceType)99)], () => done = true);
        Assert.True(done);
        Assert.False(_loader.Contains("B"));
        Assert.Equal(0, _c.Catalog.ReferenceCount("B"));
    }

    [Fact]
    public void Each_kind_loads_its_own_asset_type()
    {
        var texture = Texture.Solid(Color.Red);
        var atlas = new SpriteAtlas("Icons");
        atlas.Add("dot", new Sprite(texture));
        _c.Catalog.AddInstance("Tex", texture);
        _c.Catalog.AddInstance("Atlas", atlas);
        _c.Catalog.AddInstance("Mat", new Material());
        _c.Catalog.AddInstance("Clip", AudioClip.Create("Clip", new float[8], 1, 8000));
        _c.Catalog.Add("Spr", () => new Sprite(texture));

        bool done = false;
        _loader.Load(
        [
            new LoadResourceInfo("Tex", ResourceType.Texture), new LoadResourceInfo("Atlas", ResourceType.SpriteAtlas),
            new LoadResourceInfo("Mat", ResourceType.Material), new LoadResourceInfo("Clip", ResourceType.AudioClip),
            new LoadResourceInfo("Spr", ResourceType.Sprite), new LoadResourceInfo("A", ResourceType.Template),
        ], () => done = true);
        _c.Step();
        Assert.True(done);
        Assert.Same(texture, _loader.GetTexture("Tex"));
        Assert.Same(atlas, _loader.GetSpriteAtlas("Atlas"));
        Assert.NotNull(_loader.GetSpriteAtlas("Atlas")!.GetSprite("dot"));
        Assert.NotNull(_loader.GetMaterial("Mat"));
        Assert.NotNull(_loader.GetAudioClip("Clip"));
        Assert.NotNull(_loader.GetSprite("Spr"));
        Assert.NotNull(_loader.GetTemplate("A"));
        Assert.Empty(_c.Errors);
    }

    [Fact]
    public void A_completion_that_throws_is_logged_and_does_not_stop_the_loader()
    {
        // The template must be held even though its completion throws; the exception ends up in
        // the log.
        _loader.Load([T("A")], () => throw new InvalidOperationException("boom in completion"));
        _c.Step();
        Assert.Single(_c.ErrorsAbout("boom in completion"));
        Assert.NotNull(_loader.GetTemplate("A"));

        // With the task-returning form the exception comes out through the task, which is faulted
        // after the step, and B is held all the same.
        var task = _loader.LoadAsyncList([T("B")], () => throw new InvalidOperationException("second"));
        _c.Step();
        Assert.True(task.IsFaulted);
        Assert.NotNull(_loader.GetTemplate("B"));
    }
}
