/*
 * Changes the object's local scale over an interval: the shorter overloads fill in the start scale
 * or an empty callback, and the last one stores both ends and hands Begin a setter driven by
 * progress p.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public sealed partial class LocalScaleTo : SomethingTo
{
    public Vector3 fromLocalScale = Vector3.One;
    public Vector3 targetLocalScale = Vector3.One;

    public void ChangeLocalScale(Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangeLocalScale(Transform.LocalScale, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeLocalScale(Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
        => ChangeLocalScale(Transform.LocalScale, target, interval, callback, easingType);

    public void ChangeLocalScale(Vector3 from, Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangeLocalScale(from, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeLocalScale(Vector3 from, Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromLocalScale = from;
        targetLocalScale = target;
        // The setter reads both fields each time it runs, so writing to them later redirects a
        // running change. From 1 to 3, p = 0.25 gives 1.5.
        Begin(p => Transform.LocalScale = fromLocalScale + (targetLocalScale - fromLocalScale) * Clamp01(p), interval, callback, easingType);
    }
}
