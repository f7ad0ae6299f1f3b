using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game.Player
{
    // The course's moving parts and the formed body. A spring throws it: the body flies until it touches the
    // course again, and only then is it watched for coming to rest (or for having nothing under it). A body
    // lying on a platform that is on its way is not at rest, even if it lies still: it comes to rest with the
    // platform, at the end of its way. A crowd running on a platform that moves along the course is carried.
    public sealed partial class PlayerManager
    {
        // Thrown and not yet down on the course again.
        private bool _launched;

        /// <summary>The body is in the air after a spring threw it.</summary>
        public bool IsLaunched => _launched;

        /// <summary>
        /// Throws the formed body with <paramref name="velocity"/> when <paramref name="unit"/> is held in it:
        /// every member (the anchor too) gets the same change of velocity, so the whole body takes the throw's
        /// speed without a twist, and its spin stops. Refused (false) outside the fall of a formed body, for a
        /// person not held in it, and while the body is still in the air from the last throw.
        /// </summary>
        public bool Launch(PeopleUnit unit, Vector3 velocity)
        {
            if (State != PlayerState.JoinEnd || _launched || unit.State != PeopleState.FixJoint || !TakesPart(unit)) return false;
            var anchor = Anchor;
            var momentum = anchor.Mass * anchor.Velocity;
            float mass = anchor.Mass;
            foreach (var u in _units)
            {
                if (!Held(u)) continue;
                momentum += u.Rigidbody.Mass * u.Rigidbody.Velocity;
                mass += u.Rigidbody.Mass;
            }
            var change = velocity - momentum / mass;
            anchor.AngularVelocity = Vector3.Zero;
            anchor.AddForce(change, ForceMode.VelocityChange);
            foreach (var u in _units)
                if (Held(u)) u.Rigidbody.AddForce(change, ForceMode.VelocityChange);
            _launched = true;
            // Where the body touched before the throw is not where it will come to rest.
            _groundUnits.Clear();
            _restSteps = 0;
            return true;
        }

        private static bool Held(PeopleUnit unit) => TakesPart(unit) && unit.State == PeopleState.FixJoint;
    
        /// <summary>Whether a person of the landed body lies on a platform that is moving.</summary>
        private bool OnMovingPlatform()
        {
            foreach (var u in _groundUnits)
            {
                float r = u.Collider.Radius;
                var from = u.Transform.Position + new Vector3(0, 0.05f, 0);
                if (Physics.Raycast(from, -Vector3.UnitY, out var hit, r + SupportReach, CourseMask)
                    && hit.SceneObject.GetComponent<GimmickPlatform>() is { IsMoving: true })
                    return true;
            }
            return false;
        }

        /// <summary>How far along the course the platform under the top unit moved in the last step (0 off one).</summary>
        private float CarriedX()
        {
            var from = _topUnit.Transform.Position + new Vector3(0, SupportReach, 0);
            return Physics.Raycast(from, -Vector3.UnitY, out var hit, 2 * SupportReach, CourseMask)
                   && hit.SceneObject.GetComponent<GimmickPlatform>() is { } platform
                ? platform.LastStep.X
                : 0f;
        }

        /// <summary>How far below a lying person's surface its support is looked for.</summary>
        private const float SupportReach = 0.3f;
    }
}
