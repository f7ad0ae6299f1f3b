/*
 * Turns the transform by an angle instead of towards a fixed rotation, with SomethingTo supplying
 * progress and the final callback.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Turns about the local z axis by <see cref="targetAngle"/> degrees from where it started.</summary>
public sealed partial class RotateToZ : SomethingTo
{
    public Quaternion fromQuaternion = Quaternion.Identity;
    public float targetAngle;

    public void ChangeRotation(float targetAngle, float interval, EasingType easingType = EasingType.Linear)
        => ChangeRotation(targetAngle, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangeRotation(float targetAngle, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        fromQuaternion = Transform.Rotation;
        this.targetAngle = targetAngle;
        // Progress scales the angle before it becomes a quaternion, so 360 makes a full turn; 90
        // at progress 0.5 gives 45 degrees. The right-hand factor applies first, which makes the
        // axis local.
        Begin(p => Transform.Rotation = fromQuaternion * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Clamp01(p) * this.targetAngle * (MathF.PI / 180f)),
            interval, callback, easingType);
    }
}
