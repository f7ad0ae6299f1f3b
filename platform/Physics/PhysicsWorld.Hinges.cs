using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Inkfolk.Platform;

// Hinges to the world: built at the start of a step once their body is in the simulation on its own.
public sealed partial class PhysicsWorld
{
    private readonly List<HingeJoint> _hinges = new();

    internal void AddHinge(HingeJoint h)
    {
        if (!_hinges.Contains(h)) _hinges.Add(h);
    }

    internal void RemoveHinge(HingeJoint h)
    {
        UnbuildHinge(h);
        _hinges.Remove(h);
    }

    internal void UnbuildHinge(HingeJoint h)
    {
        // A body taken out of the simulation takes its constraints with it.
        if (h.Joint != null && h.JointBody != null && h.JointBody.World != null) h.Joint.Remove();
        h.Joint = null;
        h.JointBody = null;
    }

    private void BuildHinges()
    {
        for (int i = 0; i < _hinges.Count; i++)
        {
            var h = _hinges[i];
            var rec = h.GetComponent<Rigidbody>()?.Record;
            if (rec == null || rec.Group != null)
            {
                if (h.Joint != null) UnbuildHinge(h);
                continue;
            }
            if (h.Joint != null && ReferenceEquals(h.JointBody, rec.Body)) continue;
            UnbuildHinge(h);
            var axis = h.Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(h.Axis) : Vector3.UnitZ;
            float min = Math.Clamp(MathF.Min(h.MinAngle, h.MaxAngle), -180f, 0f);
            float max = Math.Clamp(MathF.Max(h.MinAngle, h.MaxAngle), 0f, 180f);
            // Jitter counts the angle of the world against the body: the limits are turned round for it.
            var limit = AngularLimit.FromDegree(-max, -min);
            h.Joint = new Jitter2.Dynamics.Constraints.HingeJoint(World, rec.Body, World.NullBody, (JVector)h.WorldAnchor, (JVector)axis, limit);
            h.JointBody = rec.Body;
            rec.Wake();
        }
    }
}
