using System.Numerics;

namespace Project.Game.Player
{
    /// <summary>What one person of the crowd is doing.</summary>
    public enum PeopleState
    {
        /// <summary>Standing.</summary>
        Idle = 0,
        /// <summary>Running in the formation (positions set by the crowd).</summary>
        Run = 1,
        /// <summary>Walking on the ground to the start of the path.</summary>
        MoveJointStartPosition = 2,
        /// <summary>Turning to lie along the path at its start.</summary>
        StartJoint = 3,
        /// <summary>Sliding along the path to its place.</summary>
        MovePath = 4,
        /// <summary>In place on the path (held still, later held by joints).</summary>
        FixJoint = 5,
        /// <summary>Sliding along the path to the ground point.</summary>
        MovePathGroundPoint = 6,
        /// <summary>Walking on the ground to its place in the formation.</summary>
        MoveJointEndPosition = 7,
        /// <summary>Getting up from the path onto the ground.</summary>
        StandUp = 8,
        /// <summary>Standing in its place, waiting for the others.</summary>
        WaitJointEnd = 9,
        /// <summary>Past the goal.</summary>
        Goal = 10,
        /// <summary>Landed on the course after a break-up.</summary>
        Death = 11,
        /// <summary>Tumbling loose after the body broke up.</summary>
        BreakUp = 12,
    }

    /// <summary>
    /// A person's place in the running formation and in the joined body, made by the crowd at set-up.
    /// </summary>
    public sealed class UnitPositionInfo
    {
        /// <summary>Offset in the running formation from the crowd's position (x negative = behind; y 0; z across).</summary>
        public Vector3 Position;

        /// <summary>The column the person lies in when the crowd joins.</summary>
        public int JointColumn;

        /// <summary>Place in that column: 0 lies farthest along the path.</summary>
        public int JointIndex;

        /// <summary>z of the column's lane while on the path.</summary>
        public float JointPositionZ;

        /// <summary>The formation offset measured from the rearmost person: (Position.x − rear x, Position.y, Position.z).</summary>
        public Vector3 JointEndPosition { get; private set; }

        public void SetEndPosition(float endPosition)
            => JointEndPosition = new Vector3(Position.X - endPosition, Position.Y, Position.Z);
    }
}
