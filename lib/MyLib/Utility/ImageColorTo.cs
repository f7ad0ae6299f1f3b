/*
 * Changes an image's colour at once or over an interval. The timed overloads lead to the last one,
 * which stores both end colours and hands Step to the inherited Begin; Step then blends between
 * them.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Fades the image on the same object; always linear.</summary>
public sealed partial class ImageColorTo : SomethingTo
{
    public Color fromColor = Color.White;
    public Color targetColor = Color.White;
    public Image? image;

    protected override void OnCreate() => image ??= GetComponent<Image>();

    public void ChangeColor(Color target)
    {
        Stop();
        targetColor = target;
        if (image != null) image.Color = target;
    }

    public void ChangeColor(Color target, float interval) => ChangeColor(target, interval, ActionExtensions.EmptyAction);

    /// <summary>
    /// Starts from the image's present colour, so a fade begun during another one continues without
    /// a jump; with no image it starts from the stored fromColor.
    /// </summary>
    public void ChangeColor(Color target, float interval, Action callback)
        => ChangeColor(image?.Color ?? fromColor, target, interval, callback);

    public void ChangeColor(Color from, Color target, float interval) => ChangeColor(from, target, interval, ActionExtensions.EmptyAction);

    public void ChangeColor(Color from, Color target, float interval, Action callback)
    {
        fromColor = from;
        targetColor = target;
        if (image != null) image.Color = from;
        Begin(Step, interval, callback, EasingType.Linear);
    }

    private void Step(float p)
    {
        // Keeps a p outside 0 to 1 from carrying the blend past either end.
        p = Clamp01(p);
        if (image != null) image.Color = Color.Lerp(fromColor, targetColor, p);
    }
}
