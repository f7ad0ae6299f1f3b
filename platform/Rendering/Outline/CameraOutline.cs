namespace Inkfolk.Platform;

/// <summary>
/// A glow around the objects of some layers, drawn after a camera's picture: those objects are drawn
/// flat white into a mask, the mask is blurred along y and then along x by <see cref="Offset"/> pixels a
/// tap, and the blur is laid over the picture in <see cref="Color"/> (outside the objects only when
/// <see cref="CutOut"/>). A component on the camera's object provides it.
/// </summary>
public interface ICameraOutline
{
    bool OutlineEnabled { get; }
    OutlineSettings Outline { get; }
}

public readonly record struct OutlineSettings(int LayerMask, Color Color, float Offset, bool CutOut);

/// <summary>A device that can draw outlines: draws between the two calls go into the mask.</summary>
public interface IOutlineRenderDevice
{
    /// <summary>False when no outline can be drawn now (nothing is to be drawn, and no end call follows).</summary>
    bool BeginOutlineMask(in CameraPass pass);
    void EndOutlineMask(in CameraPass pass, in OutlineSettings settings);
}

public static partial class SceneRenderer
{
    /// <summary>After a camera's pass: its outline, when its object has one and the device can draw it.</summary>
    private static void RenderOutline(Camera camera, in CameraPass pass, RenderWorld world, IRenderDevice device, Scratch scratch)
    {
        if (device is not IOutlineRenderDevice outlineDevice) return;
        ICameraOutline? outline = null;
        foreach (var c in camera.SceneObject.Components)
            if (c is ICameraOutline o && c.IsActiveAndEnabled && o.OutlineEnabled) { outline = o; break; }
        if (outline == null) return;
        var settings = outline.Outline;
        var viewProjection = pass.ViewProjection;
        var context = scratch.Context;
        context.Device = device;
        context.Pass = pass;
        if (!outlineDevice.BeginOutlineMask(pass)) return;
        try
        {
            var renderers = world.Renderers;
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                int layer = r.SceneObject.Layer;
                if (!r.IsActiveAndEnabled || layer < 0 || layer > 31 || (settings.LayerMask & (1 << layer)) == 0) continue;
                if (!r.TryGetWorldBounds(out var b) || !Touches(b, viewProjection)) continue;
                Draw(r, context, scratch);
            }
        }
        finally
        {
            outlineDevice.EndOutlineMask(pass, settings);
        }
    }
}
