/*
 * Draws outlines by borrowing the renderer's own colour and depth buffers for a mask.
 * BeginOutlineMask must come first: it fills the saved copies that EndOutlineMask puts back, and
 * sets the flag that makes the rasteriser write white. Between the two calls the outlined objects
 * are drawn as usual.
 */
using System.Numerics;

namespace Inkfolk.Platform;

public sealed partial class SoftwareRenderDevice : IOutlineRenderDevice
{
    private bool _outlineMask;
    private Vector4[]? _savedColor;
    private float[]? _savedDepth;

    /// <summary>Keeps the picture aside and starts a black mask into which the outlined objects draw white.</summary>
    public bool BeginOutlineMask(in CameraPass pass)
    {
        _savedColor ??= new Vector4[_color.Length];
        _savedDepth ??= new float[_depth.Length];
        Array.Copy(_color, _savedColor, _color.Length);
        Array.Copy(_depth, _savedDepth, _depth.Length);
        Array.Fill(_color, new Vector4(0, 0, 0, 1));
        // With depth back at the far value, the objects are masked whole, even where the picture
        // hides them.
        Array.Fill(_depth, 1f);
        // Without this BeginCamera could paint the camera's clear colour over the black.
        var mask = pass with { ClearFlags = CameraClearFlags.Nothing };
        BeginCamera(mask);
        _outlineMask = true;
        return true;
    }

    /// <summary>Blurs the mask along y, then x, and lays the halo over the picture kept aside.</summary>
    public void EndOutlineMask(in CameraPass pass, in OutlineSettings settings)
    {
        _outlineMask = false;
        EndCamera();
        var v = pass.Viewport;
        int x0 = Math.Clamp(v.X, 0, Width), y0 = Math.Clamp(v.Y, 0, Height);
        int w = Math.Clamp(v.XMax, 0, Width) - x0, h = Math.Clamp(v.YMax, 0, Height) - y0;
        var mask = new float[Math.Max(0, w * h)];
        // The mask must be read before the picture is restored over it; red stands for all three
        // equal channels.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                mask[y * w + x] = _color[(y0 + y) * Width + x0 + x].X;
        Array.Copy(_savedColor!, _color, _color.Length);
        Array.Copy(_savedDepth!, _depth, _depth.Length);
        // Tested after restoring, so that an empty viewport still gets its picture back.
        if (w <= 0 || h <= 0) return;
        var a = new float[mask.Length];
        var b = new float[mask.Length];
        OutlineBlur.Pass(mask, a, w, h, new Vector2(0, settings.Offset));
        OutlineBlur.Pass(a, b, w, h, new Vector2(settings.Offset, 0));
        var c = settings.Color;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float alpha = OutlineBlur.Halo(b[y * w + x], mask[y * w + x], settings.CutOut) * c.A;
                if (alpha <= 0) continue;
                int i = (y0 + y) * Width + x0 + x;
                var d = _color[i];
                // Ordinary blending: at alpha 0.25, red 1 over 0.2 gives 0.4. The picture's own
                // alpha is kept.
                _color[i] = new Vector4(c.R * alpha + d.X * (1 - alpha), c.G * alpha + d.Y * (1 - alpha), c.B * alpha + d.Z * (1 - alpha), d.W);
            }
        }
    }
}
