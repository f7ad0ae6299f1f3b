/*
 * Checks the component singleton and the plain one: how an instance is found, how a duplicate
 * component is turned away, and what a read gives when there is none. Manager records the result
 * of its own creation check, so tests can see whether it was accepted, and Shared stands for the
 * plain kind. Instances belong to an engine, so each test runs in its own fixture.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

public partial class SingletonTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed partial class Manager : SingletonComponent<Manager>
    {
        public bool Rejected;
        protected override void OnCreate() => Rejected = CheckInstance();
    }

    private sealed class Shared : SingletonBase<Shared>
    {
    }

    [Fact]
    public void The_first_instance_is_found_and_cached_and_a_second_is_removed()
    {
        var first = new SceneObject("m1").AddComponent<Manager>();
        Assert.False(first.Rejected);
        Assert.Same(first, Manager.Instance);
        var secondObj = new SceneObject("m2");
        var second = secondObj.AddComponent<Manager>();
        Assert.True(second.Rejected);
        Assert.True(second.IsEmpty());
        // Only the duplicate component is removed; the scene object that carried it stays.
        Assert.False(secondObj.IsEmpty());
        Assert.Same(first, Manager.Instance);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void With_none_every_read_logs_is_nothing_and_the_silent_test_does_not()
    {
        Assert.False(Manager.ExistsInstance);
        Assert.Empty(_f.Errors);
        Assert.Null(Manager.Instance);
        Assert.Null(Manager.Instance);
        var errors = _f.Errors.ToList();
        // Each of the two reads logs its own error; the ExistsInstance test before them added
        // none.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.EndsWith(" is nothing.", e));
        Assert.Contains(typeof(Manager).FullName!, errors[0]);
    }

    [Fact]
    public void After_the_cached_instance_is_destroyed_the_next_read_finds_another()
    {
        var a = new SceneObject("a").AddComponent<Manager>();
        Assert.Same(a, Manager.Instance);
        var holder = new SceneObject("b");
        // Inactive, so that b's creation check waits. Run now, it would find a and reject b.
        holder.SetActive(false);
        var b = holder.AddComponent<Manager>();
        SceneObject.Destroy(a.SceneObject);
        _f.Step();
        holder.SetActive(true); // b's creation runs now and finds itself
        Assert.False(b.Rejected);
        Assert.Same(b, Manager.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Each_engine_has_its_own_instances(bool otherThread)
    {
        var mine = new SceneObject("mine").AddComponent<Manager>();
        var myShared = Shared.Instance;
        Manager? theirs = null, seenThere = null;
        Shared? theirShared = null;
        void InOtherEngine()
        {
            using var other = new EngineFixture();
            seenThere = Manager.ExistsInstance ? Manager.Instance : null;
            theirs = new SceneObject("theirs").AddComponent<Manager>();
            Assert.False(theirs.Rejected);
            Assert.Same(theirs, Manager.Instance);
            theirShared = Shared.Instance;
            Shared.ReleaseInstance();
        }
        if (otherThread)
        {
            var t = new Thread(InOtherEngine);
            t.Start();
            t.Join();
        }
        else
        {
            InOtherEngine();
            // The other fixture made its engine current on this thread, so this one must be
            // restored before the final reads. In the other-thread case this thread's engine was
            // not replaced.
            _f.Engine.MakeCurrent();
        }
        Assert.Null(seenThere);
        Assert.NotNull(theirs);
        Assert.NotSame(myShared, theirShared);
        // The other engine's release and its instance leave this engine's as they were.
        Assert.Same(mine, Manager.Instance);
        Assert.Same(myShared, Shared.Instance);
    }

    [Fact]
    public void A_released_plain_singleton_stays_empty()
    {
        Assert.NotNull(Shared.Instance);
        Shared.ReleaseInstance();
        // The first read created the instance on demand; after a release a read gives null and
        // does not create another.
        Assert.Null(Shared.Instance);
        Assert.NotNull(new Shared()); // other instances may still be made
    }
}
