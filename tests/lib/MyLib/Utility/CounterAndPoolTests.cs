/*
 * Checks that Counter keeps its value within its bounds, and that ObjectPool lends, takes back and
 * destroys objects filed under integer keys. The pool tests start from MakePool, which supplies a
 * pool with an inactive template, and then compare object identity and counts after each
 * operation. Where objects are to be destroyed, the fixture is stepped before the test looks at
 * them.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public class CounterAndPoolTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(5, 0, 3, 3)]
    [InlineData(-1, 0, 3, 0)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(2, 5, 1, 5)] // crossed bounds: the lower bound wins
    public void Counter_clamps_on_init(int value, int min, int max, int expected)
    {
        var c = new Counter();
        c.Init(value, min, max);
        Assert.Equal(expected, c.Value);
    }

    [Fact]
    public void Counter_clamps_every_change()
    {
        // The value is clamped after each call: 5 becomes 3, then 3 - 10 = -7 becomes 0, and 7
        // becomes 3.
        var c = new Counter();
        c.Init(5, 0, 3);
        c.AddValue(-10);
        Assert.Equal(0, c.Value);
        c.SetValue(7);
        Assert.Equal(3, c.Value);
    }

    private (ObjectPool pool, SceneObject template) MakePool()
    {
        var template = new SceneObject("item");
        // An inactive template shows that it is Rental which activates the object handed out.
        template.SetActive(false);
        var pool = new SceneObject("pool").AddComponent<ObjectPool>();
        pool.BaseObject = template;
        return (pool, template);
    }

    [Fact]
    public void Renting_from_an_empty_key_makes_objects_and_returns_are_reused_from_the_front()
    {
        var (pool, _) = MakePool();
        // Here -1 is a key like the others. With a null parent the new object goes under the
        // pool's own transform.
        var a = pool.Rental(-1, null);
        var b = pool.Rental(-1, null);
        Assert.NotSame(a, b);
        Assert.True(a.ActiveSelf);
        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.Equal(2, pool.GetCount(-1));
        pool.Return(a, -1);
        pool.Return(b, -1);
        Assert.False(a.ActiveSelf);
        Assert.Same(a, pool.Rental(-1, null));
        // One object is rented and one idle at this point, so the total covers both kinds and the
        // reuse created nothing.
        Assert.Equal(2, pool.GetAllCount());
    }

    [Fact]
    public void Returning_a_stranger_destroys_it()
    {
        var (pool, _) = MakePool();
        var a = pool.Rental(1, null);
        var stranger = new SceneObject("x");
        pool.Return(stranger, 1);
        pool.Return(a, 2); // rented under another key
        _f.Step();
        Assert.True(stranger.IsEmpty());
        Assert.True(a.IsEmpty());
    }

    [Fact]
    public void Clear_idles_everything_and_later_rentals_reuse_in_rental_order()
    {
        var (pool, _) = MakePool();
        var rented = Enumerable.Range(0, 3).Select(_ => pool.Rental(7, null)).ToList();
        pool.Clear(7);
        Assert.All(rented, o => Assert.False(o.ActiveSelf));
        // The rentals run lazily while the sequences are compared, and must yield the same three
        // objects in their first order.
        Assert.Equal(rented, Enumerable.Range(0, 3).Select(_ => pool.Rental(7, null)));
        pool.Clear(99); // unknown key: nothing
    }

    [Fact]
    public void Destroy_removes_a_key_and_destroy_all_removes_every_object()
    {
        var (pool, _) = MakePool();
        var a = pool.Rental(1, null);
        var b = pool.Rental(2, null);
        pool.Destroy(1);
        _f.Step();
        Assert.True(a.IsEmpty());
        // Destroy drops the key itself, so asking for its count throws instead of giving 0.
        Assert.Throws<KeyNotFoundException>(() => pool.GetCount(1));
        pool.DestroyAll();
        _f.Step();
        Assert.True(b.IsEmpty());
        Assert.Equal(0, pool.GetAllCount());
    }

    [Fact]
    public void A_reused_object_keeps_its_first_parent_and_template()
    {
        var (pool, _) = MakePool();
        var other = new SceneObject("other-template");
        var parent = new SceneObject("parent");
        // This overload names the template and parent for a new object. Neither is applied again
        // on reuse: the later call passes a null parent, and the pool's base object is a different
        // template, yet the same object comes back under its first parent.
        var a = pool.Rental(other, 3, parent.Transform);
        Assert.Equal("other-template", a.Name);
        pool.Return(a, 3);
        var again = pool.Rental(3, null);
        Assert.Same(a, again);
        Assert.Same(parent.Transform, again.Transform.Parent);
    }
}
