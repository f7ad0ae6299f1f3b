using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;
using R3;

namespace Project.Game.Player
{
    /// <summary>
    /// One person of the crowd: a rigid body with a capsule collider, an animated model and a state machine.
    /// The crowd creates every person from one template, calls <see cref="UpdateFixed"/> in every fixed step
    /// and drives it through its operations: run in the formation, walk to the path's start, turn and slide
    /// along the path, be held in the formed body, slide to the landing point, stand up and walk back to its
    /// place, or tumble loose. The person's origin is at its feet; standing, its capsule runs up to its top
    /// point u above them, and lying on the path it covers the stretch from its path point to u farther.
    /// </summary>
    public sealed partial class PeopleUnit : Component, ICollisionEnterHandler, ICollisionStayHandler, ICollisionExitHandler
    {
        /// <summary>Length of the forward wall ray while walking to the formation.</summary>
        public const float RayDistanceX = 0.1f;

        /// <summary>Extra length of the downward rays that look for ground ahead.</summary>
        public const float RayDistanceY = 0.3f;

        /// <summary>Vertical speed at or below which the fall animation starts.</summary>
        public const float FallSpeed = -1f;

        /// <summary>Depth below the stage's fall line at which the person is switched off.</summary>
        public const float FallHideDistance = 100f;

        /// <summary>Euler angles of a standing person facing +x.</summary>
        public static readonly Vector3 DefaultRotation = new(0, 90, 0);

        // Set in the template.
        [Serialized] private PlayerParameter? _parameter;
        [Serialized] private PeopleModel? _model;
        [Serialized] private Transform? _topPoint;

        private UnitPositionInfo _positionInfo = new();
        private FixedJoint? _joint;
        private FixedJoint? _jointSide;
        private Vector3 _targetPosition;
        // Where the way down from the path stands up, and the formation place it then walks to.
        private Vector3 _standUpPosition;
        private Vector3 _formationPosition;
        private float _rotateDuration;
        private PathManager? _path;
        private ICrowdContacts? _crowd;
        private float _targetPathPoint;
        private bool _isFall;
        private PeopleUnit? _topUnit;
        private PeopleUnit? _prevUnit;
        private PeopleUnit? _nextUnit;
        private PeopleUnit? _sideUnit;
        private float _groundDistance;
        private Tween? _tweener;
        private Sequence? _sequence;
        private SingleAssignmentDisposable? _disposable;

        public Rigidbody Rigidbody { get; private set; } = null!;
        public CapsuleCollider Collider { get; private set; } = null!;
        public float PathPoint { get; private set; }
        public bool IsGround { get; private set; }
        public Vector3 GroundPosition { get; private set; }

        public int JointColumn => _positionInfo.JointColumn;
        public int JointIndex => _positionInfo.JointIndex;
        public float JointPositionZ => _positionInfo.JointPositionZ;
        public Vector3 JointEndPosition => _positionInfo.JointEndPosition;

        /// <summary>World position of the person's far end (the top of the head standing, u along the path lying).</summary>
        public Vector3 TopPosition => _topPoint != null ? _topPoint.Position : Transform.Position;

        /// <summary>The person's model (animations).</summary>
        public PeopleModel? Model => _model;

        /// <summary>Sets the template references (for templates built in code).</summary>
        public void SetReferences(PlayerParameter parameter, PeopleModel model, Transform topPoint)
        {
            _parameter = parameter;
            _model = model;
            _topPoint = topPoint;
        }

        private PlayerParameter Parameter => _parameter ?? throw new InvalidOperationException($"PeopleUnit '{Name}' has no PlayerParameter set in its template.");
        private float UnitLength => Parameter.DrawUnitLength;
        private float Radius => Collider.Radius;
        private PathManager Path => _path ?? throw new InvalidOperationException($"PeopleUnit '{Name}' is used before Init gave it the path.");

        private static int CourseMask => 1 << CommonDefine.LayerIndexDefault;

        /// <summary>Set-up after instantiation: the crowd's path, and the crowd that hears of this person's contacts with the course.</summary>
        public void Init(PathManager path, ICrowdContacts crowd)
        {
            _path = path;
            _crowd = crowd;
            _isFall = false;
            IsGround = true;
            Rigidbody = GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"PeopleUnit '{Name}' needs a Rigidbody on its object.");
            Collider = GetComponent<CapsuleCollider>() ?? throw new InvalidOperationException($"PeopleUnit '{Name}' needs a CapsuleCollider on its object.");
            Transform.EulerAngles = DefaultRotation;
            if (_topPoint != null) _topPoint.LocalPosition = new Vector3(0, UnitLength, 0);
            _rotateDuration = (UnitLength - Parameter.UnitRowSpace) * 0.5f / Parameter.JointMoveSpeed;
            _groundDistance = Radius * 1.4142135f + 0.01f;
            _model?.Init();
            // Made with the person, switched off: welding and parting the body then adds no components.
            Spare(ref _joint);
            Spare(ref _jointSide);
        }

        public void SetPositionInfo(UnitPositionInfo info) => _positionInfo = info;

        public void SetSideUnit(PeopleUnit? unit) => _sideUnit = unit;

        public void SetTargetPathPoint(float targetPoint) => _targetPathPoint = targetPoint;

        /// <summary>Moves the body there during the next fixed step.</summary>
        public void SetPosition(Vector3 position) => Rigidbody.MovePosition(position);

        public void Idle() => Fire(PeopleEvent.Idle);

        public void Run() => Fire(PeopleEvent.Run);

        public void Goal() => Fire(PeopleEvent.Goal);

        /// <summary>The per-person fixed step; the crowd calls it for every person before its own step.</summary>
        public void UpdateFixed()
        {
            float dt = Engine.Time.FixedDeltaTime;
            switch (State)
            {
                case PeopleState.MoveJointStartPosition:
                case PeopleState.MoveJointEndPosition:
                    UpdateMovePosition();
                    break;
                case PeopleState.MovePath:
                case PeopleState.MovePathGroundPoint:
                    float move;
                    if (_prevUnit == null)
                    {
                        float speed = State == PeopleState.MovePath ? Parameter.JointMoveSpeed : Parameter.JointEndSpeed;
                        move = dt * speed * (PathPoint <= _targetPathPoint ? 1 : -1);
                    }
                    else
                    {
                        // Keep exactly u behind the person ahead.
                        move = MathF.Max(_prevUnit.PathPoint - UnitLength, 0) - PathPoint;
                    }
                    AddPathPoint(move);
                    break;
            }

            if (State != PeopleState.FixJoint)
            {
                if (State != PeopleState.BreakUp)
                {
                    // Only falling survives: horizontal and upward motion is cancelled every step.
                    float vy = 0;
                    if (State != PeopleState.MovePath && State != PeopleState.MovePathGroundPoint)
                        vy = MathF.Min(Rigidbody.Velocity.Y, 0);
                    if (!Rigidbody.IsKinematic) Rigidbody.Velocity = new Vector3(0, vy, 0);
                }
                if (State is PeopleState.Idle or PeopleState.Run or PeopleState.WaitJointEnd or PeopleState.BreakUp)
                    UpdateFallAnimation();
            }

            if (Transform.Position.Y <= FallPositionY - FallHideDistance) SceneObject.SetActive(false);
        }

        private void UpdateFallAnimation()
        {
            float vy = Rigidbody.Velocity.Y;
            if (!_isFall && vy <= FallSpeed)
            {
                _isFall = true;
                _model?.PlayAnime_Fall();
            }
            else if (_isFall && vy > FallSpeed)
            {
                _isFall = false;
                if (State == PeopleState.Run) _model?.PlayAnime_Run();
                else _model?.PlayAnime_Idle();
            }
        }

        private static float FallPositionY
            => GameSceneManager.ExistsInstance && GameSceneManager.Instance!.Stage != null ? GameSceneManager.Instance.Stage.FallPositionY : float.NegativeInfinity;

        /// <summary>Holds the person still where it is: gravity off, kinematic.</summary>
        public void FixJoint() => Fire(PeopleEvent.FixJoint);

        private void HoldStill()
        {
            Rigidbody.UseGravity = false;
            Rigidbody.IsKinematic = true;
        }

        /// <summary>
        /// Frees the person to move with the body: welded to <paramref name="connectedBody"/> (the person before it
        /// towards the path's start, or the anchor) and to the person beside it in the previous column.
        /// </summary>
        public void SetJoint(Rigidbody? connectedBody)
        {
            Rigidbody.UseGravity = true;
            Rigidbody.IsKinematic = false;
            Rigidbody.Constraints = RigidbodyConstraints.None;
            Rigidbody.Velocity = Vector3.Zero;
            Rigidbody.AngularVelocity = Vector3.Zero;
            if (connectedBody == null) return;
            Weld(ref _joint, connectedBody);
            if (_sideUnit != null && _sideUnit.State == PeopleState.FixJoint) Weld(ref _jointSide, _sideUnit.Rigidbody);
        }

        /// <summary>Removes both joints (at once) and switches gravity off.</summary>
        public void RemoveJoint()
        {
            Unweld(_joint);
            Unweld(_jointSide);
            Rigidbody.UseGravity = false;
        }

        // The crowd welds and parts many times a stage: a person keeps its two joint components, switched off
        // between bodies, instead of adding new ones every time.
        private void Weld(ref FixedJoint? joint, Rigidbody to)
        {
            var j = Spare(ref joint);
            j.ConnectedBody = to;
            j.Enabled = true;
        }

        private FixedJoint Spare(ref FixedJoint? joint)
        {
            if (joint == null || joint.IsDestroyed)
            {
                joint = AddComponent<FixedJoint>();
                joint.Enabled = false;
            }
            return joint;
        }

        /// <summary>Disabling parts the bodies at once.</summary>
        private static void Unweld(FixedJoint? joint)
        {
            if (joint != null && !joint.IsDestroyed) joint.Enabled = false;
        }

        /// <summary>Lets the person tumble loose; one still walking on the ground to the path just stops.</summary>
        public void BreakUp()
        {
            if (_isInLava) return;
            KillTweener();
            if (State == PeopleState.MoveJointStartPosition && IsGround)
            {
                Idle();
                return;
            }
            Fire(PeopleEvent.BreakUp);
        }

        private void Tumble()
        {
            Rigidbody.UseGravity = true;
            Rigidbody.IsKinematic = false;
            Rigidbody.Constraints = RigidbodyConstraints.None;
            _model?.PlayAnime_Fall();
            float x = GlobalRandom.Range(-0.1f, 0.1f);
            float y = GlobalRandom.Range(-0.1f, 0.1f);
            float z = GlobalRandom.Range(-1f, 1f);
            Rigidbody.AddTorque(new Vector3(x, y, z), ForceMode.Impulse);
        }

        // ---- contacts ----

        void ICollisionEnterHandler.OnCollisionEnter(Collision collision) => OnContact(collision);

        void ICollisionStayHandler.OnCollisionStay(Collision collision) => OnContact(collision);

        void ICollisionExitHandler.OnCollisionExit(Collision collision)
        {
            if (collision.SceneObject.Layer == CommonDefine.LayerIndexDefault && IsGround) IsGround = false;
        }

        private void OnContact(Collision collision)
        {
            if (collision.SceneObject.Layer != CommonDefine.LayerIndexDefault || IsGround) return;
            // A pair the physics keeps while the surfaces are just apart has no contact point yet: no touch.
            if (collision.ContactCount == 0) return;
            IsGround = true;
            switch (State)
            {
                case PeopleState.BreakUp:
                    Fire(PeopleEvent.Land);
                    break;
                case PeopleState.MovePath:
                    if (PathPoint >= UnitLength * 0.5f && _crowd != null && _crowd.OnGroundJoinUnit(this))
                    {
                        KillTweener();
                        CalcGroundPosition(collision.GetContact(0));
                        _targetPathPoint = PathPoint;
                        FixJoint();
                    }
                    break;
                case PeopleState.FixJoint:
                    if (_crowd != null && _crowd.OnGroundFixedUnit(this)) CalcGroundPosition(collision.GetContact(0));
                    break;
            }
        }

        /// <summary>A tumbling person came down on the course: it lies there.</summary>
        private void Landed()
        {
            _model?.PlayAnime_Hanging();
            Rigidbody.AngularVelocity = Vector3.Zero;
        }

        /// <summary>Where the person would stand on the course at a contact.</summary>
        private void CalcGroundPosition(ContactPoint contact)
        {
            Vector3 p = contact.Point;
            Vector3 n = contact.Normal;
            float r = Radius;
            if (MathF.Abs(n.X) >= MathF.Abs(n.Y))
            {
                // A wall-like contact: stand out from it along its normal.
                GroundPosition = new Vector3(p.X + (r + 0.01f) * n.X, p.Y + (r + 0.01f) * n.Y - r, p.Z + (r + 0.01f) * n.Z);
                return;
            }
            float h = UnitLength * 0.5f;
            bool right = RaycastGround(new Vector3(p.X + r, p.Y + h, p.Z), h + 0.3f);
            bool left = RaycastGround(new Vector3(p.X - r, p.Y + h, p.Z), h + 0.3f);
            float x = right && !left ? p.X + r : left && !right ? p.X - r : p.X;
            GroundPosition = new Vector3(x, p.Y, p.Z);
        }

        private static bool RaycastGround(Vector3 origin, float distance)
            => Physics.Raycast(origin, -Vector3.UnitY, distance, CourseMask);

        /// <summary>Kills the turn, the stand-up and the wait for the top unit, without completing them.</summary>
        private void KillTweener()
        {
            _tweener?.Kill();
            _tweener = null;
            _sequence?.Kill();
            _sequence = null;
            _disposable?.Dispose();
            _disposable = null;
        }
    }
}
