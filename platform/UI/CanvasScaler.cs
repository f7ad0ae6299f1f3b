using System.Numerics;

namespace Inkfolk.Platform;

public enum CanvasScaleMode
{
    /// <summary>The scale follows the screen size against <see cref="CanvasScaler.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
    /// <summary>A fixed <see cref="CanvasScaler.ConstantScaleFactor"/>.</summary>
    ConstantPixelSize,
}

/// <summary>
/// Sets the scale factor of the canvas on the same object. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the factor blends the width ratio and the height ratio (screen ÷ reference) logarithmically:
/// 2^lerp(log2(width ratio), log2(height ratio), <see cref="MatchWidthOrHeight"/>). So 0 keeps the
/// reference width on screen, 1 keeps the reference height, and 0.5 splits a difference of aspect evenly.
/// A 540×960 window against the 1080×1920 base frame gives 0.5 whatever the match.
/// </summary>
public sealed partial class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    [Serialized] private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    [Serialized] private Vector2 _referenceResolution = DefaultReferenceResolution;
    [Serialized] private float _matchWidthOrHeight;
    [Serialized] private float _constantScaleFactor = 1f;
    private bool _reportedBadReference;

    public CanvasScaleMode Mode
    {
        get => _mode;
        set { _mode = value; Touch(); }
    }

    /// <summary>The layout's base frame in canvas units; 1080×1920 unless set.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { _referenceResolution = value; _reportedBadReference = false; Touch(); }
    }

    /// <summary>0 matches the width, 1 the height; clamped to 0..1. Defaults to 0 (width).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = value; Touch(); }
    }

    public float ConstantScaleFactor
    {
        get => _constantScaleFactor;
        set { _constantScaleFactor = value; Touch(); }
    }

    /// <summary>The factor for a screen of this size (pixels per canvas unit).</summary>
    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize)
            return _constantScaleFactor > 0 && float.IsFinite(_constantScaleFactor) ? _constantScaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        var reference = _referenceResolution;
        if (!(reference.X > 0) || !(reference.Y > 0) || !float.IsFinite(reference.X) || !float.IsFinite(reference.Y))
        {
            if (!_reportedBadReference)
            {
                _reportedBadReference = true;
                Log.Error($"CanvasScaler on '{Name}': reference resolution {reference.X}x{reference.Y} is not a positive size; using {DefaultReferenceResolution.X}x{DefaultReferenceResolution.Y}.");
            }
            reference = DefaultReferenceResolution;
        }
        float match = float.IsFinite(_matchWidthOrHeight) ? Math.Clamp(_matchWidthOrHeight, 0f, 1f) : 0f;
        float logW = MathF.Log2(screenWidth / reference.X);
        float logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    // The root canvas compares its scale factor each pass; a change here needs no more than a layout stamp.
    private void Touch() => UiChange.Layout++;

    protected override void OnCreate()
    {
        if (SceneObject.GetComponent<Canvas>() == null)
            Log.Warning($"CanvasScaler on '{Name}' has no Canvas on the same object; it scales nothing.");
    }
}
