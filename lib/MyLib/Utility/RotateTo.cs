/*
 * Turns the transform from its rotation at the time of the call to a given one, using the timing,
 * easing and callback of SomethingTo.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public sealed partial class RotateTo : SomethingTo
{
    public Quaternion fromQuaternion = Quaternion.Identity;
    public Quaternion targetQuaternion = Quaternion.Identity;

    public void ChangeRotation(Quaternion target, float interval, EasingType easingType = EasingType.Linear)
        => ChangeRotation(target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeRotation(Quaternion target, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromQuaternion = Transform.Rotation;
        targetQuaternion = target;
        // The lambda reads the fields on each step, so changing targetQuaternion during a run
        // redirects it.
        Begin(p => Transform.Rotation = Quaternion.Slerp(fromQuaternion, targetQuaternion, Clamp01(p)), interval, callback, easingType);
    }
}
