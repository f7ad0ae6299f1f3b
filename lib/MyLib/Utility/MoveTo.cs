/*
 * Moves the object in a straight line between two world positions, through overloads that all end
 * in the last ChangePosition, which passes Begin a setter for the position at progress p.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public sealed partial class MoveTo : SomethingTo
{
    public Vector3 fromPosition;
    public Vector3 targetPosition;
    private Vector3 initializePosition;

    /// <summary>The world position when the component was created.</summary>
    public Vector3 InitializePosition => initializePosition;

    /// <summary>
    /// Assigned only here, so later moves leave it unchanged.
    /// </summary>
    protected override void OnCreate() => initializePosition = Transform.Position;

    /// <summary>
    /// The start is the position at the moment of the call, so a call made in mid-move carries on
    /// from there.
    /// </summary>
    public void ChangePosition(Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangePosition(Transform.Position, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangePosition(Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
        => ChangePosition(Transform.Position, target, interval, callback, easingType);

    public void ChangePosition(Vector3 from, Vector3 target, float interval, EasingType easingType = EasingType.Linear)
        => ChangePosition(from, target, interval, ActionExtensions.EmptyAction, easingType);

    public void ChangePosition(Vector3 from, Vector3 target, float interval, Action callback, EasingType easingType = EasingType.Linear)
    {
        // Stored before Begin because its setter reads these fields. With X from 2 to 10, p = 0.75
        // gives 8.
        fromPosition = from;
        targetPosition = target;
        Begin(p => Transform.Position = fromPosition + (targetPosition - fromPosition) * Clamp01(p), interval, callback, easingType);
    }
}
