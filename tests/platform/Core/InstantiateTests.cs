/*
 * Checks what SceneObject.Instantiate copies, what it shares and what it leaves behind. Holder has
 * a field for each kind of case: references inside and outside the copied tree, an asset, a plain
 * serializable object, private fields with and without the Serialized attribute, and a delegate.
 * The tests fill a template, copy it and compare the two, then look at when a copy of an inactive
 * template gets its OnCreate call and at the pose of a copy placed under a parent. An
 * EngineFixture is made for each test and disposed after it.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Core;

public partial class InstantiateTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Serializable]
    public class Settings
    {
        public int Count = 1;
        public List<float> Values = new();
    }

    /// <summary>
    /// Assets are shared between template and copy, unlike Settings, which is copied by value.
    /// </summary>
    private sealed class SharedAsset : Asset
    {
    }

    private sealed partial class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Peer;
        public Transform? Bone;
        public List<SceneObject> Items = new();
        public SceneObject? Outside;
        public SharedAsset? Asset;
        public Settings Config = new();
        [Serialized] private int _hidden;
        /// <summary>
        /// Private and without the attribute, so a copy keeps the initial value 7 whatever the
        /// template holds.
        /// </summary>
        private int _notCopied = 7;
        /// <summary>
        /// Counts the OnCreate calls of this instance. The template is at 1 when it is copied, so a
        /// count carried over before the copy's own call would show as 2.
        /// </summary>
        public int Created { get; private set; }
        public Action? Callback;

        public int Hidden { get => _hidden; set => _hidden = value; }
        public int NotCopied { get => _notCopied; set => _notCopied = value; }

        protected override void OnCreate() => Created++;
    }

    [Fact]
    public void A_copy_has_its_own_tree_with_references_remapped_into_it()
    {
        var outside = new SceneObject("outside");
        var asset = new SharedAsset();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Layer = 5;
        child.Tag = "EditorOnly";
        var a = root.AddComponent<Holder>();
        var b = child.AddComponent<Holder>();
        a.Target = child;
        a.Peer = b;
        a.Bone = child.Transform;
        a.Items.Add(child);
        // One list gets an object inside the tree and one outside it, so remapping has to be
        // decided per element.
        a.Items.Add(outside);
        a.Outside = outside;
        a.Asset = asset;
        a.Config.Count = 3;
        a.Config.Values.Add(1.5f);
        a.Hidden = 42;
        a.NotCopied = 99;
        a.Callback = () => { };

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetComponent<Holder>()!;
        var cchild = copy.Transform.GetChild(0).SceneObject;
        var cb = cchild.GetComponent<Holder>()!;

        Assert.NotSame(root, copy);
        Assert.Equal("child", cchild.Name);
        Assert.Equal(new Vector3(1, 2, 3), cchild.Transform.LocalPosition);
        Assert.Equal(5, cchild.Layer);
        Assert.Equal("EditorOnly", cchild.Tag);
        // References into the template's tree now point at the matching object or component in the
        // copy; those that lead out of the tree, such as outside, stay as they were.
        Assert.Same(cchild, ca.Target);
        Assert.Same(cb, ca.Peer);
        Assert.Same(cchild.Transform, ca.Bone);
        Assert.Same(cchild, ca.Items[0]);
        Assert.Same(outside, ca.Items[1]);
        Assert.NotSame(a.Items, ca.Items);
        Assert.Same(outside, ca.Outside);
        Assert.Same(asset, ca.Asset);
        Assert.NotSame(a.Config, ca.Config);
        Assert.Equal(3, ca.Config.Count);
        Assert.Equal(new[] { 1.5f }, ca.Config.Values);
        Assert.Equal(42, ca.Hidden);
        Assert.Equal(7, ca.NotCopied);
        // The delegate is not carried over, so a copy has to be given its own callback.
        Assert.Null(ca.Callback);
        Assert.Equal(1, ca.Created);
        Assert.Equal(1, cb.Created);

        // The copy is independent of its template.
        a.Config.Values.Add(9);
        Assert.Single(ca.Config.Values);
    }

    [Fact]
    public void An_inactive_template_gives_an_inactive_copy_that_wakes_when_activated()
    {
        var t = new SceneObject("template");
        var h = t.AddComponent<Holder>();
        t.SetActive(false);
        // The template was active when the component was added, so its OnCreate has already run;
        // the copy, inactive from the start, gets its call only on activation.
        Assert.Equal(1, h.Created);
        var copy = SceneObject.Instantiate(t);
        var ch = copy.GetComponent<Holder>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, ch.Created);
        copy.SetActive(true);
        Assert.Equal(1, ch.Created);
    }

    [Fact]
    public void A_copy_under_a_parent_keeps_the_template_local_pose()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var t = new SceneObject("t");
        t.Transform.LocalPosition = new Vector3(1, 0, 0);
        var copy = SceneObject.Instantiate(t, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local offset of 1 is kept and the parent's 10 is added to it, giving 11. Had the
        // world position been kept, the copy would stand at 1.
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
    }
}
