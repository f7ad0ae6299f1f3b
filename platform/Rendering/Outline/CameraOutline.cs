using System.Numerics;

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

/// <summary>The shared arithmetic of the outline passes (the GPU shaders do the same per pixel).</summary>
public static class OutlineBlur
{
    /// <summary>Weights of the centre tap and of the four taps on each side.</summary>
    public static readonly float[] Weights = [0.227027f, 0.1945946f, 0.1216216f, 0.054054f, 0.016216f];

    /// <summary>One blur pass over a single-channel picture, along (dx, dy) pixels a tap; edges clamp.</summary>
    public static void Pass(float[] src, float[] dst, int width, int height, Vector2 step)
    {
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float s = src[y * width + x] * Weights[0];
                for (int k = 1; k < Weights.Length; k++)
                {
                    int ax = Math.Clamp((int)MathF.Round(x + step.X * k), 0, width - 1), ay = Math.Clamp((int)MathF.Round(y + step.Y * k), 0, height - 1);
                    int bx = Math.Clamp((int)MathF.Round(x - step.X * k), 0, width - 1), by = Math.Clamp((int)MathF.Round(y - step.Y * k), 0, height - 1);
                    s += (src[ay * width + ax] + src[by * width + bx]) * Weights[k];
                }
                dst[y * width + x] = s;
            }
        }
    }

    /// <summary>How much halo shows at a pixel: the blur, without the object itself when cut out.</summary>
    public static float Halo(float blur, float mask, bool cutOut) => Math.Clamp(cutOut ? blur * (1f - mask) : blur, 0f, 1f);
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
