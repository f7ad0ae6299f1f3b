using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Waits for the longest life of the effect's systems on its first frame, then calls back and destroys the object.</summary>
public sealed class ParticleDestroyer : Component
{
    private Action callback = ActionExtensions.EmptyAction;
    private bool _started;

    public void SetCallback(Action callback) => this.callback = callback ?? ActionExtensions.EmptyAction;

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        float wait = 0;
        foreach (var s in ParticleLife.Systems(SceneObject)) wait = MathF.Max(wait, ParticleLife.Of(s));
        this.CallWaitForSeconds(wait, () =>
        {
            callback();
            SceneObject.Destroy(SceneObject);
        });
    }
}
