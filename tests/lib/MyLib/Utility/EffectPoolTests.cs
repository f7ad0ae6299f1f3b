/*
 * Exercises a pooled effect manager end to end: an effect is played, runs its clip, returns to the
 * pool and is handed out again. Build wires a pool, a manager and a template together, and Play on
 * the nested manager forwards to the inherited PlayCore with fixed arguments. Time moves only when
 * a test runs the engine fixture, which each test owns and disposes.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Effects;

public partial class EffectPoolTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A stand-in for the game's effect manager: plays one template under key 0.</summary>
    private sealed partial class StandInEffects : CommonEffectManager
    {
        public SceneObject? Template;

        public SceneObject? Play(Vector3 at) => PlayCore(Template!, 0, at, new Vector3(0, 90, 0), 2f);
    }

    /// <summary>
    /// Pool and manager share one object, and SetPool must come before Play, since without a pool
    /// Play returns null. The effectSeconds value becomes the clip length and so decides how long
    /// an instance stays rented.
    /// </summary>
    private (StandInEffects effects, ObjectPool pool) Build(float effectSeconds)
    {
        var holder = new SceneObject("Templates");
        // The holder is inactive, so the template below it is inactive in the hierarchy while it
        // serves as the source for playing.
        holder.SetActive(false);
        var template = new SceneObject("Spark");
        template.Transform.SetParent(holder.Transform, false);
        var controller = new AnimatorController("spark");
        controller.AddState("burst", new AnimationClip("burst", effectSeconds, (_, _) => { }));
        template.AddComponent<Animator>().Controller = controller;
        template.AddComponent<AnimationEndReceiver>();

        var o = new SceneObject("Effects");
        var pool = o.AddComponent<ObjectPool>();
        var effects = o.AddComponent<StandInEffects>();
        effects.SetPool(pool);
        effects.Template = template;
        return (effects, pool);
    }

    [Fact]
    public void An_effect_goes_back_to_the_pool_when_its_animation_ends_and_is_reused()
    {
        var (effects, pool) = Build(0.25f);
        var first = effects.Play(new Vector3(1, 2, 3))!;
        Assert.Equal(new Vector3(1, 2, 3), first.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), first.Transform.LocalScale);
        Assert.Same(pool.Transform, first.Transform.Parent);
        // Stops short of the 0.25 s clip, so the pool has nothing to hand back and the second Play
        // has to add an instance.
        _f.Run(5);
        var second = effects.Play(Vector3.Zero)!;
        Assert.NotSame(first, second); // the first is still running
        Assert.Equal(2, pool.GetCount(0));

        _f.Run(30);
        Assert.False(first.ActiveSelf);
        Assert.False(second.ActiveSelf);
        Assert.Same(first, effects.Play(Vector3.Zero)); // the first returned is rented first
        // Still two after three plays, which shows the third was served by reuse.
        Assert.Equal(2, pool.GetCount(0));
    }

    [Fact]
    public void Without_a_pool_nothing_plays_and_the_reason_is_logged()
    {
        var effects = new SceneObject("Effects").AddComponent<StandInEffects>();
        effects.Template = new SceneObject("Spark");
        Assert.Null(effects.Play(Vector3.Zero));
        Assert.Single(_f.Errors);
    }
}
