/*
 * Recolours the sprite renderers below its object, at once or step by step; both ways first stop
 * the fade held in _fade, so an older fade cannot overwrite the newer colour.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Sets, or fades to, one colour on every sprite renderer below its object.</summary>
public sealed class SpriteColorChanger : Component
{
    private Routine? _fade;

    public void ChangeColor(Color color)
    {
        this.SafeStopRoutine(_fade);
        _fade = null;
        foreach (var s in SceneObject.GetComponentsInChildren<SpriteRenderer>(true)) s.Color = color;
    }

    public void ChangeColorFade(Color color, float duration) => ChangeColorFade(color, duration, ActionExtensions.EmptyAction);

    public void ChangeColorFade(Color color, float duration, Action callback)
    {
        this.SafeStopRoutine(_fade);
        var sprites = SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
        // Start colours are taken once and paired by index, so each step blends from the first
        // colour and not from the last step.
        var starts = sprites.Select(s => s.Color).ToArray();
        _fade = this.CallLerp(duration, t =>
        {
            float p = Math.Clamp(t, 0f, 1f);
            for (int i = 0; i < sprites.Count; i++) sprites[i].Color = Color.Lerp(starts[i], color, p);
        }, () =>
        {
            // Cleared before the callback, so a fade started inside it keeps its handle.
            _fade = null;
            callback();
        });
    }
}
