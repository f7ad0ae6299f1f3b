/*
 * Checks what happens to a tween when the scene object or component it depends on is destroyed or
 * deactivated. Each test starts a tween, advances the engine through the fixture's Run and Step,
 * changes the object, then runs on for longer than the tween had left. The frame counts rest on 60
 * frames to a second, so 15 frames take a one-second tween to 0.25. Callbacks write to _log, where
 * "kill" without "complete" means the tween ended early.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Tweens;

/// <summary>Tweens bound to the life of scene objects and components.</summary>
public partial class LinkTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<string> _log = new();

    public void Dispose() => _f.Dispose();

    private sealed partial class Owner : Component
    {
        public float Alpha;
    }

    /// <summary>
    /// Records how a tween ends, in order, and returns the tween so that the call can wrap a whole
    /// chain.
    /// </summary>
    private Tween Track(Tween t) => t
        .OnComplete(() => _log.Add("complete"))
        .OnKill(() => _log.Add("kill"));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Destroying_the_linked_object_mid_tween_kills_it_without_completion(bool immediate)
    {
        var owner = new SceneObject("fade").AddComponent<Owner>();
        int setsAfterDestroy = 0;
        bool destroyed = false;
        // Writes count only once the flag is set, because the tween may still write during the
        // frame in which a deferred Destroy takes effect.
        var t = Track(Tween.To(() => owner.Alpha, v => { owner.Alpha = v; if (destroyed) setsAfterDestroy++; }, 1f, 0.5f)
            .SetLink(owner.SceneObject));
        _f.Run(10);
        if (immediate) SceneObject.DestroyImmediate(owner.SceneObject);
        else SceneObject.Destroy(owner.SceneObject); // gone at the end of this next frame
        if (!immediate) _f.Step();
        destroyed = true;
        Assert.False(t.IsActive);
        // The tween lasts 30 frames and has run about 10, so 60 more would finish it if it were
        // still alive.
        _f.Run(60);
        Assert.Equal(0, setsAfterDestroy);
        Assert.Equal(new[] { "kill" }, _log);
    }

    [Fact]
    public void A_component_link_ends_with_the_component()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        var t = Track(Tween.To(() => owner.Alpha, v => owner.Alpha = v, 1f, 0.5f).SetLink(owner));
        _f.Run(5);
        SceneObject.Destroy(owner);
        _f.Step();
        // Read after the step, since Destroy is deferred and the tween may move the value once
        // more before the component goes.
        float at = owner.Alpha;
        _f.Run(60);
        Assert.Equal(at, owner.Alpha);
        Assert.False(t.IsActive);
        Assert.Equal(new[] { "kill" }, _log);
        // Only the component was destroyed, so its object must live on.
        Assert.False(owner.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// No SetLink is called: the shortcut has to follow the life of the transform it moves.
    /// </summary>
    [Fact]
    public void A_transform_shortcut_dies_with_its_object_without_a_link()
    {
        var obj = new SceneObject("mover");
        var t = Track(obj.Transform.TweenMoveX(10, 1));
        _f.Run(30);
        SceneObject.DestroyImmediate(obj);
        Vector3 at = obj.Transform.Position;
        _f.Run(60);
        Assert.Equal(at, obj.Transform.Position);
        Assert.Equal(new[] { "kill" }, _log);
    }

    [Fact]
    public void A_destroyed_link_wins_over_kill_with_completion()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        int sets = 0;
        var t = Track(Tween.To(() => owner.Alpha, v => { owner.Alpha = v; sets++; }, 1f, 0.5f).SetLink(owner.SceneObject));
        _f.Run(5);
        int before = sets;
        SceneObject.DestroyImmediate(owner.SceneObject);
        // Completing would normally write the end value and log "complete". No frame runs between
        // the destruction and this call, so the result cannot depend on a later update noticing
        // the dead object.
        t.Kill(complete: true);
        Assert.Equal(before, sets);
        Assert.Equal(new[] { "kill" }, _log);
    }

    [Fact]
    public void Linking_to_an_object_already_destroyed_never_touches_it()
    {
        var obj = new SceneObject("gone");
        SceneObject.DestroyImmediate(obj);
        int sets = 0;
        // The tween would last about 6 frames, so 20 are plenty to reveal even one write.
        var t = Tween.To(() => 0f, _ => sets++, 1f, 0.1f).SetLink(obj);
        _f.Run(20);
        Assert.Equal(0, sets);
        Assert.False(t.IsActive);
    }

    /// <summary>
    /// Both moves start together and last 30 frames. The first stops about a third of the way,
    /// while the second must reach exactly 1 and the sequence must still complete.
    /// </summary>
    [Fact]
    public void A_destroyed_target_inside_a_sequence_is_skipped_and_the_rest_plays()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        bool completed = false;
        Tween.Sequence()
            .Append(a.Transform.TweenMoveX(1, 0.5f))
            .Join(b.Transform.TweenMoveX(1, 0.5f))
            .OnComplete(() => completed = true);
        _f.Run(10);
        SceneObject.DestroyImmediate(a);
        Vector3 at = a.Transform.Position;
        _f.Run(30);
        Assert.Equal(at, a.Transform.Position);
        Assert.Equal(1f, b.Transform.Position.X);
        Assert.True(completed);
    }

    [Fact]
    public void Destroying_a_sequences_linked_object_kills_it_and_its_children()
    {
        var obj = new SceneObject("o");
        var child = obj.Transform.TweenMoveY(1, 1).OnKill(() => _log.Add("child kill"));
        Tween.Sequence().Append(child).SetLink(obj).OnKill(() => _log.Add("kill")).OnComplete(() => _log.Add("complete"));
        _f.Run(10);
        SceneObject.Destroy(obj);
        _f.Run(70);
        // The child reports its end before the sequence does, and neither completes although 80
        // frames exceed the one-second length.
        Assert.Equal(new[] { "child kill", "kill" }, _log);
    }

    [Fact]
    public void Pause_on_disable_holds_while_the_object_is_inactive()
    {
        var obj = new SceneObject("o");
        float x = 0;
        Tween.To(() => x, v => x = v, 1f, 1f).SetLink(obj, LinkBehaviour.PauseOnDisable);
        _f.Run(15);
        obj.SetActive(false);
        _f.Run(60);
        // The 60 inactive frames would have finished the tween, so 0.25 shows that its time stood
        // still. Another 15 active frames then bring it to 0.5, without a jump.
        Assert.Equal(0.25f, x, 4);
        obj.SetActive(true);
        _f.Run(15);
        Assert.Equal(0.5f, x, 4);
    }

    [Fact]
    public void Kill_on_disable_ends_when_the_object_is_deactivated()
    {
        var obj = new SceneObject("o");
        float x = 0;
        var t = Track(Tween.To(() => x, v => x = v, 1f, 1f).SetLink(obj, LinkBehaviour.KillOnDisable));
        _f.Run(15);
        obj.SetActive(false);
        // Gives the engine one frame with the object inactive; activating it again afterwards must
        // not revive the tween.
        _f.Step();
        obj.SetActive(true);
        _f.Run(60);
        Assert.False(t.IsActive);
        Assert.Equal(0.25f, x, 4);
        Assert.Equal(new[] { "kill" }, _log);
    }

    /// <summary>
    /// A link without a behaviour argument reacts to destruction but not to inactivity, so 30
    /// frames complete the half-second tween.
    /// </summary>
    [Fact]
    public void An_inactive_object_does_not_stop_a_plain_link()
    {
        var obj = new SceneObject("o");
        obj.SetActive(false);
        float x = 0;
        Tween.To(() => x, v => x = v, 1f, 0.5f).SetLink(obj);
        _f.Run(30);
        Assert.Equal(1f, x);
    }
}
