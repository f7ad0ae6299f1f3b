/*
 * Pins down the small helpers that extend transforms, vectors, colours, collections, textures and
 * curves. The transform tests build little object trees and check both the result and the order in
 * which callbacks fire, while the value tests compare against worked numbers. Several tests carry
 * state from one assertion to the next, such as a moved transform, a growing list of names or a
 * shrinking list, so the order of their statements matters.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public partial class ExtensionTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Path_hierarchy_and_pose_members()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.SetParent(a.Transform);
        Assert.Equal("a/b", b.Transform.GetPath());

        a.Transform.Position = new Vector3(1, 2, 3);
        a.Transform.LocalScale = new Vector3(2);
        var c = new SceneObject("c");
        c.Transform.Position = new Vector3(5, 5, 5);
        c.Transform.LocalScale = new Vector3(3);
        // World position survives the new parent, but the scale kept is the local one: it stays 3
        // even though the parent is scaled by 2.
        a.Transform.AddChildKeepState(c.Transform);
        Assert.Equal(new Vector3(5, 5, 5), c.Transform.Position);
        Assert.Equal(new Vector3(3), c.Transform.LocalScale);
        // Adding the same child again this way resets its local pose to position zero and scale
        // one.
        a.Transform.AddChild(c.Transform);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
        Assert.Equal(Vector3.One, c.Transform.LocalScale);

        a.Transform.SetPositionY(7);
        // A two-component offset leaves z alone: (1, 7, 3) becomes (2, 8, 3). The scale call below
        // does likewise, (2, 2, 2) times (2, 3) giving (4, 6, 2).
        a.Transform.AddPosition(new Vector2(1, 1));
        Assert.Equal(new Vector3(2, 8, 3), a.Transform.Position);
        a.Transform.MulLocalScale(new Vector2(2, 3));
        Assert.Equal(new Vector3(4, 6, 2), a.Transform.LocalScale);
        // The child sits at local zero, so both share world x = 2. The next check fails because z
        // differs by 1.5, over the limit of 1.
        Assert.True(a.Transform.NearCheckX(c.Transform, 0.01f));
        Assert.False(a.Transform.NearCheck(new Vector3(2, 8, 4.5f), 1f));

        a.Transform.SetLayer(5);
        Assert.Equal(5, c.Layer);
        a.Transform.DestroyAllChildrens();
        Assert.Equal(0, a.Transform.ChildCount);
        Assert.True(b.IsDestroyed);
    }

    private sealed partial class Marker : Component
    {
        public string Label = "";
    }

    [Fact]
    public void Searches_visit_in_their_order_and_stop_where_they_say()
    {
        // root ─ x ─ x1(M "x1")
        //      └ y(M "y") ─ y1(M "y1")
        var root = new SceneObject("root");
        SceneObject Child(string name, SceneObject parent, bool marker)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            if (marker) o.AddComponent<Marker>().Label = name;
            return o;
        }
        var x = Child("x", root, false);
        Child("x1", x, true);
        var y = Child("y", root, true);
        var y1 = Child("y1", y, true);

        var seen = new List<string>();
        // x comes first but has no marker of its own, so the search moves on to y and ends there.
        Assert.True(root.Transform.FindChildComponent<Marker>(m => seen.Add(m.Label)));
        Assert.Equal(["y"], seen);
        seen.Clear();
        // A hit among the direct children ends the search, so neither x1 nor y1 is reported.
        Assert.True(root.Transform.FindChildrensComponent<Marker>(m => seen.Add(m.Label)));
        Assert.Equal(["y"], seen); // direct children first
        seen.Clear();
        Assert.True(root.Transform.FindAllChildrensComponent<Marker>(m => seen.Add(m.Label)));
        Assert.Equal(["x1", "y", "y1"], seen); // depth first
        seen.Clear();
        // Starts above the object itself: the marker on y1 is not reported.
        Assert.True(y1.Transform.FindAllParentsComponent<Marker>(m => seen.Add(m.Label)));
        Assert.Equal(["y"], seen);
        Assert.False(x.Transform.FindComponent<Marker>(_ => { }));
        // The list is not cleared here, so only its last entry tells which parent matched.
        Assert.True(y1.Transform.FindParentByContainsName("oo", t => seen.Add(t.SceneObject.Name)));
        Assert.Equal("root", seen[^1]);
        Assert.True(root.Transform.FindChildrensByName("y1", t => seen.Add(t.SceneObject.Name)));
        // Counts x, x1, y and y1, leaving out the root itself.
        Assert.Equal(4, root.Transform.AllChildrens().Count);
        _f.Engine.DestroyImmediate(y.GetComponent<Marker>());
        Assert.False(y.Transform.FindComponent<Marker>(_ => { }));
    }

    [Fact]
    public void Vector_rules()
    {
        // Picks one whole vector by length instead of mixing components, which would give (0, 0,
        // 0) here. Both lengths are 1, and on such a tie Min and Max return the second argument.
        Assert.Equal(new Vector3(0, 1, 0), Vector3Extensions.Min(new Vector3(1, 0, 0), new Vector3(0, 1, 0)));
        Assert.Equal(new Vector3(0, 1, 0), Vector3Extensions.Max(new Vector3(1, 0, 0), new Vector3(0, 1, 0)));
        // Halves go to the even neighbour: 0.5 to 0, 1.5 to 2 and 2.5 to 2.
        Assert.Equal(new Vector3(0, 2, 2), new Vector3(0.5f, 1.5f, 2.5f).Round(Vector3.Zero));
        Assert.Equal(new Vector3(0, 1, 0), new Vector3(float.NaN, 1, float.NaN).FixIfNaN());
        var r = Vector3.UnitX.RotateZDeg(90);
        Assert.Equal(0, r.X, 5);
        Assert.Equal(1, r.Y, 5);
        var r2 = Vector3.UnitZ.RotateYDeg(90);
        Assert.Equal(1, r2.X, 5);
        // Target to the right (+x) of a +z forward: positive, clockwise seen from above.
        Assert.Equal(90, Vector3Extensions.ForwardToVectorXZAngle(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(-45, Vector3Extensions.ForwardToVectorXZAngle(Vector3.UnitZ, new Vector3(-1, 0, 1)), 3);
        // A target this close to the origin has no usable direction, so the angle is 0 and not the
        // 90 its +x offset would suggest.
        Assert.Equal(0, Vector3Extensions.ForwardToVectorXZAngle(Vector3.UnitZ, new Vector3(1e-6f, 0, 0)), 3);
        // With two limits the distance must lie between them: 2 is within 1 to 3, while 0.5 is too
        // near.
        Assert.True(Vector3.Zero.NearCheck(new Vector3(2, 0, 0), 1f, 3f));
        Assert.False(Vector3.Zero.NearCheck(new Vector3(0.5f, 0, 0), 1f, 3f));
        Assert.Equal(-1f, Vector2.UnitY.Cross(Vector2.UnitX));
        Assert.Equal(90, Vector2.UnitY.TargetAngle(Vector2.UnitX), 3);
        // The direction is random, so only the bound is checked: 30 is the largest angle from the
        // axis, making the dot product at least cos 30°, about 0.866, less a little rounding
        // slack.
        var cone = Vector3.UnitY.RandomInsideCone(Vector3.UnitX, Vector3.UnitY, 30);
        Assert.True(Vector3.Dot(cone, Vector3.UnitY) >= MathF.Cos(30 * MathF.PI / 180) - 1e-4f);
    }

    /// <summary>
    /// Channels are clamped to 0..1, scaled by 255 and rounded half to even: 0.5 gives 127.5, then
    /// 128, written as 80. Alpha does not appear in the code.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, "#FF8000")]
    [InlineData(0f, 0f, 0f, "#000000")]
    [InlineData(2f, -1f, 0.0019607843f, "#FF0000")] // clamped; 0.5 of a step rounds to even (0)
    [InlineData(0.5f / 255f * 3f, 1f, 1f, "#02FFFF")] // 1.5 rounds to 2
    public void Colour_codes(float r, float g, float b, string expected) => Assert.Equal(expected, new Color(r, g, b).ToColorCode());

    [Fact]
    public void Colours_lists_queues_and_small_functions()
    {
        // Sums are capped at 1, alpha included: red 0.8 + 0.5 gives 1, while green 0.25 + 0.25
        // stays 0.5. The next line shows the lower cap at 0.
        Assert.Equal(new Color(1, 0.5f, 1, 1), new Color(0.8f, 0.25f, 0.5f, 1).Add(new Color(0.5f, 0.25f, 0.9f, 0.5f)));
        Assert.Equal(0f, new Color(0.2f, 0, 0).AddR(-1).R);
        Assert.Equal("FF8000", "#FF8000".Slice(1));
        // A start beyond the end yields an empty string instead of throwing.
        Assert.Equal("", "#FF".Slice(5));
        Assert.Equal(0f, ColorExtensions.invisibleWhite.A);

        var q = new Queue<string>(["a", "b"]);
        // The item lands at the front, so it is the next one to be dequeued.
        q.EnqueueEnd("x");
        Assert.Equal(["x", "a", "b"], q.ToArray());

        var list = new List<int> { 1, 2, 3 };
        // Tail leaves the list whole, as the pops after it still find 3 at the end and 1 at the
        // head. They do remove items, so AddHead works on [2].
        Assert.Equal([2, 3], list.Tail());
        Assert.Equal(3, list.PopLast());
        Assert.Equal(1, list.PopHead());
        Assert.Equal([0, 2], list.AddHead(0));
        Assert.False(list.Empty());
        Assert.Equal((1, -1), (true.ToInt(), false.ToIntPlusMinus()));
        Assert.Equal(7, new Dictionary<string, int>().GetOrDefault("k", 7));
        var rnd = new Random(3);
        float f = rnd.Range(2f, 4f);
        Assert.InRange(f, 2f, 4f);
        Assert.True(TextureExtensions.Equivalent([1, 2], [1, 2]));
        Assert.False(TextureExtensions.Equivalent([1, 2], [1, 2, 3]));
        // Works on a null reference because an extension method is a static call.
        Assert.True(((Texture?)null).isBogus());
        Assert.False(Texture.Solid(Color.White).isBogus());
        var curve = new AnimationCurve(new Keyframe(0, -2), new Keyframe(1, 3));
        Assert.Equal((3f, -2f), (curve.GetMax(), curve.GetMin()));
        Assert.Equal(0.5f, AnimationCurveExtensions.Smooth01.Evaluate(0.5f), 4);
        var sprite = Texture.Solid(Color.White, 4, 2).ToSprite();
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(4, sprite.Rect.Width);
    }
}
