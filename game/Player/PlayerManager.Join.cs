using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;
using R3;

namespace Project.Game.Player
{
    // From a stroke to running again: slow motion while drawing, joining along the drawn path, forming the
    // body, landing and moving to the ground, the join cut short on a ledge, and the break-up.
    public sealed partial class PlayerManager
    {
        private static int CourseMask => 1 << CommonDefine.LayerIndexDefault;

        /// <summary>Fixed steps in a row the formed body must be at rest before the crowd moves to the ground.</summary>
        private const int RestSteps = 3;

        private int _restSteps;
        private bool _strokeTaken;
        // The crowd's reference point when the stroke was taken: the height it stands at.
        private Vector3 _joinOrigin;

        /// <summary>Told why a stroke was refused; set by the scene controller.</summary>
        public Action<StrokeRefusal>? OnRefuseStroke { get; set; }

        /// <summary>Told once for each stroke that formed a body or moved the crowd onto ground it reached.</summary>
        public Action? OnTakeStroke { get; set; }

        /// <summary>Told when the crowd breaks apart; the scene controller hides the drawing.</summary>
        public Action? OnBreakApart { get; set; }

        /// <summary>A stroke starts: game time slows while the crowd runs.</summary>
        public void OnStartDraw()
        {
            if (State == PlayerState.Run) RunDirector?.TimeScale.SetTimeScale(Parameter.DrawTimeScale);
        }

        /// <summary>
        /// A stroke ended: it becomes the path from the crowd's position, or is refused (too short, its first
        /// unit length runs into the course, or the crowd is not running) and the player may draw again at once.
        /// </summary>
        public void OnEndDraw(List<StrokeSample> drawPositions)
        {
            RunDirector?.TimeScale.Reset();
            if (drawPositions.Count == 0)
            {
                Refuse(StrokeRefusal.TooShort);
                return;
            }
            var positions = new List<Vector3>(drawPositions.Count);
            foreach (var s in drawPositions) positions.Add(s.Position);
            var origin = _rigidbody.Position;
            _drawPath.SetPath(origin, positions, Parameter.DrawScale);
            float lift = StartLift(origin);
            if (lift > 0) _drawPath.SetPath(origin + new Vector3(0, lift, 0), positions, Parameter.DrawScale);

            if (Refusal(origin) is StrokeRefusal refusal)
            {
                Refuse(refusal);
                return;
            }
            // The crowd takes a stroke only while it runs; one drawn meanwhile would be lost without a word.
            if (State != PlayerState.Run)
            {
                Refuse(StrokeRefusal.Busy);
                return;
            }

            if (!Fire(PlayerEvent.StrokeAccepted)) return;
            _strokeTaken = false;
            _joinOrigin = origin;
            _groundUnits.Clear();
            var anchor = Anchor;
            anchor.UseGravity = false;
            anchor.IsKinematic = true;
            anchor.Position = origin;
            anchor.Rotation = Quaternion.Identity;
            for (int c = 0; c < Parameter.UnitColumn; c++) MoveWaitUnitToJointPoint(c);
        }

        private StrokeRefusal? Refusal(Vector3 origin)
            => Refusal(origin, _drawPath.TotalLength, _drawPath.GetPathPosition(Parameter.DrawUnitLength));

        /// <summary>Why a path from <paramref name="origin"/> of this length, one unit along at <paramref name="atUnit"/>, is refused; null when it is taken.</summary>
        private StrokeRefusal? Refusal(Vector3 origin, float totalLength, Vector3 atUnit)
        {
            float u = Parameter.DrawUnitLength;
            if (totalLength < 2 * u) return StrokeRefusal.TooShort;
            float r = _topUnit.Collider.Radius;
            // The crowd stands a hair into the ground after a climb (about 1 cm): cast from just above it, or
            // the sphere would start inside the ground and every stroke drawn there would count as diving in.
            var from = origin + new Vector3(0, r + GroundSkin, 0);
            var to = atUnit - from;
            float length = to.Length();
            if (!(length > 1e-6f)) return null;
            return Physics.SphereCast(from, r - 0.01f, to / length, out _, u, CourseMask) ? StrokeRefusal.IntoGround : null;
        }

        /// <summary>
        /// How far the path is raised so that it is <see cref="StartClearance"/> above the crowd's feet one unit
        /// along. A level or gently rising stroke started at the crowd's own height would
        /// otherwise lay its people on the road they stand on: they touch it at once, which reads as reaching a
        /// ledge, and the crowd walks on into the hazard the stroke was drawn over. A stroke that already rises
        /// that much is left where it is drawn; a falling one is raised by a little more than the clearance and
        /// no further, so a stroke drawn into the ground still dives.
        /// </summary>
        private float StartLift(Vector3 origin) => StartLift(_drawPath.GetPathPosition(Parameter.DrawUnitLength).Y - origin.Y);

        /// <summary>The lift of a path whose point one unit along stands <paramref name="rise"/> above its start.</summary>
        private static float StartLift(float rise) => Math.Clamp(StartClearance - rise, 0f, StartClearance + StartDipAllowance);

        /// <summary>Height of the path one unit along above the crowd's feet: a lying person's radius and a margin.</summary>
        private const float StartClearance = 0.35f;

        /// <summary>
        /// How far a hand may let a level line sag in its first unit and still have it raised whole: a line that
        /// falls more (about 12° and steeper) is left low and dives.
        /// </summary>
        private const float StartDipAllowance = 0.1f;

        /// <summary>Lift of the dive test above the crowd's reference point, above how far a standing crowd sinks in.</summary>
        private const float GroundSkin = 0.03f;

        /// <summary>Whoever drew the stroke is told it was refused, and why (the game scene shows it on the drawing).</summary>
        private void Refuse(StrokeRefusal refusal) => OnRefuseStroke?.Invoke(refusal);

        private void TakeStroke()
        {
            if (_strokeTaken) return;
            _strokeTaken = true;
            OnTakeStroke?.Invoke();
        }

        private Rigidbody Anchor => _jointPointRigidbody ?? throw new InvalidOperationException("PlayerManager: the joint point rigid body is not set in the scene.");

        /// <summary>Sends one join column to the path's start, in increasing index: each place follows from the one before.</summary>
        private void MoveWaitUnitToJointPoint(int column)
        {
            var start = _drawPath.BasePosition;
            PeopleUnit? prev = null;
            foreach (var unit in ColumnUnits(column))
            {
                unit.MoveJointStartPosition(new Vector3(start.X, start.Y, unit.JointPositionZ), _topUnit, unit.JointIndex == 0 ? null : prev);
                prev = unit;
            }
        }

        /// <summary>The people of one join column in increasing index, in a list reused by every call.</summary>
        private List<PeopleUnit> ColumnUnits(int column)
        {
            var list = _columnScratch;
            list.Clear();
            foreach (var u in _units)
                if (u.JointColumn == column) list.Add(u);
            list.Sort(static (a, b) => a.JointIndex.CompareTo(b.JointIndex));
            return list;
        }

        private readonly List<PeopleUnit> _columnScratch = new();

        /// <summary>
        /// A person that has fallen below the stage's fall line (and is switched off once far below it) can
        /// never lie down on the path or reach its place: the join and the re-forming go on without it, so it
        /// cannot hold the crowd for ever, or for the seconds it takes to fall out of sight.
        /// </summary>
        private static bool TakesPart(PeopleUnit unit)
            => unit.SceneObject.ActiveInHierarchy
               && !(GameSceneManager.ExistsInstance && GameSceneManager.Instance!.Stage != null && unit.Transform.Position.Y <= GameSceneManager.Instance.Stage.FallPositionY);

        private void UpdateJoin()
        {
            bool all = true;
            foreach (var unit in _units)
            {
                if (TakesPart(unit) && unit.State != PeopleState.FixJoint)
                {
                    all = false;
                    break;
                }
            }
            if (all) Fire(PlayerEvent.EveryoneOnPath);
            UpdateTopPosition();
        }

        /// <summary>Welds the people into one body hanging from the anchor, lets it fall and pushes the column heads.</summary>
        private void EndJoin()
        {
            TakeStroke();
            var anchor = Anchor;
            anchor.UseGravity = true;
            anchor.IsKinematic = false;
            anchor.Constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;

            for (int c = 0; c < Parameter.UnitColumn; c++)
            {
                Rigidbody previous = anchor;
                var column = ColumnUnits(c);
                for (int i = column.Count - 1; i >= 0; i--)
                {
                    var unit = column[i];
                    if (!TakesPart(unit) || unit.State != PeopleState.FixJoint) continue;
                    unit.SetJoint(previous);
                    previous = unit.Rigidbody;
                }
            }
            float push = _drawPath.FallDirection * Parameter.FallPower;
            foreach (var unit in _units)
                if (unit.JointIndex == 0 && TakesPart(unit)) unit.Rigidbody.AddForce(new Vector3(push, 0, 0), ForceMode.Impulse);
            _groundTimer.RestartTimer(EndJoinWaitTime);
            _restSteps = 0;
            _launched = false;
        }

        /// <summary>A person sliding along the path touched the course: the join ends here, on that ground.</summary>
        bool ICrowdContacts.OnGroundJoinUnit(PeopleUnit unit)
        {
            if (!Transitions.Permits(State, PlayerEvent.GroundJoinUnit)) return false;
            if (IsStartGround(unit)) return false;
            Fire(PlayerEvent.GroundJoinUnit);
            _groundUnits.Add(unit);
            foreach (var u in _units)
                if (u.State is PeopleState.StartJoint or PeopleState.MovePath) u.FixJoint();
            return true;
        }

        /// <summary>
        /// Whether a sliding person touched only the road the crowd set off from: near the path's start and no
        /// higher than a step the crowd runs up anyway. A gently rising stroke brushes it there; that is no
        /// ledge reached, and ending the join on it would leave the crowd where it was, before the hazard.
        /// </summary>
        private bool IsStartGround(PeopleUnit unit)
            => unit.PathPoint < StartGroundReach * Parameter.DrawUnitLength
               && unit.Transform.Position.Y <= _joinOrigin.Y + Parameter.LeaveDistance;

        /// <summary>Path length, in people, within which the crowd's own road is not taken for a ledge.</summary>
        private const float StartGroundReach = 2f;

        /// <summary>A person held in the formed body touched the course: wait a little longer for the body to settle.</summary>
        bool ICrowdContacts.OnGroundFixedUnit(PeopleUnit unit)
        {
            if (!Transitions.Permits(State, PlayerEvent.GroundFixedUnit)) return false;
            // The body's first touch of the course is its landing.
            if (_groundUnits.Count == 0 && GameSceneManager.ExistsInstance)
            {
                GameSceneManager.Instance!.Sound.PlaySe(GameSe.Land, false);
                LandingDust(unit.Transform.Position);
            }
            _groundUnits.Add(unit);
            _groundTimer.RestartTimer(GroundWaitTime);
            _restSteps = 0;
            _launched = false;
            return true;
        }

        // One dust effect a crowd, made with it and played at each landing, instead of one made at each landing
        // (tens of kilobytes, in the step the body forms on the ground).
        private ParticleSystem? _landingDust;

        private void PrepareLandingDust()
        {
            if (_landingDust.IsEmpty())
                _landingDust = Project.Game.Effects.GameEffects.LandingDust(_rigidbody.Position, 3f, keep: true).GetComponent<ParticleSystem>();
        }

        private void LandingDust(Vector3 at)
        {
            PrepareLandingDust();
            Project.Game.Effects.GameEffects.PlayAgain(_landingDust!, at);
        }

        private void UpdateJoinEnd()
        {
            UpdateTopPosition();
            if (!_groundTimer.IsComplete || _launched) return;
            _groundUnits.RemoveAll(u => !u.IsGround);
            if (_groundUnits.Count > 0)
            {
                int last = Parameter.UnitRow - 1;
                bool resting = true;
                foreach (var u in _groundUnits)
                {
                    if (u.JointIndex == last) continue;
                    if (u.Rigidbody.Velocity.LengthSquared() > 0.02f) { resting = false; break; }
                }
                resting &= _topUnit.Rigidbody.Velocity.LengthSquared() < 0.02f && !OnMovingPlatform();
                // A far end that has just touched down is still for a moment before its contact is reported:
                // the body counts as at rest only when it stays so for a few steps, so that the people who
                // landed last are ground units too when the landing point is chosen.
                _restSteps = resting ? _restSteps + 1 : 0;
                if (_restSteps >= RestSteps)
                {
                    MoveGround();
                    return;
                }
            }
            else
            {
                _restSteps = 0;
            }
            bool anyGround = CheckGround(_topUnit.TopPosition);
            for (int i = 0; i < _units.Count && !anyGround; i++) anyGround = CheckGround(_units[i].Transform.Position);
            if (!anyGround) BreakUp(true);
        }

        private void UpdateOnGroundJointUnit()
        {
            var g = _groundUnits[0];
            if (CheckGround(g.Transform.Position) || CheckGround(g.TopPosition)) MoveGround();
            else BreakUp(true);
        }

        /// <summary>
        /// The body has come to rest on the course: the joints go, the path is laid where the shape lies, and
        /// everyone slides to the landing point, stands up and re-forms there.
        /// </summary>
        private void MoveGround()
        {
            PeopleUnit g = _groundUnits[0];
            foreach (var u in _groundUnits)
                if (u.JointIndex < g.JointIndex || (u.JointIndex == g.JointIndex && u.PathPoint > g.PathPoint)) g = u;
            if (!CheckGround(g.Transform.Position) && !CheckGround(g.TopPosition))
            {
                BreakUp(true);
                return;
            }
            if (!Fire(PlayerEvent.Landed)) return;
            var anchor = Anchor;
            anchor.IsKinematic = true;
            foreach (var u in _units) u.RemoveJoint();
            _drawPath.TransformPath(anchor.Position, MathUtil.ToEuler(anchor.Rotation).Z);

            var ground = new Vector3(g.GroundPosition.X, g.GroundPosition.Y, 0);
            _groundPathPoint = _drawPath.GetNearestPathPoint(ground);

            // A steep wall within the formation's length ahead moves the whole formation back before it.
            float offsetPositionX = 0;
            float r = _topUnit.Collider.Radius;
            float length = _topUnit.JointEndPosition.X;
            if (length > 0
                && Physics.Raycast(new Vector3(ground.X, ground.Y + r, 0), Vector3.UnitX, out var hit, length, CourseMask)
                && MathEx.VectorToAngle(new Vector2(hit.Normal.X, hit.Normal.Y), 0) > 45)
                offsetPositionX = hit.Point.X - r - (ground.X + length);

            foreach (var u in _units) u.MoveGroundPoint(_groundPathPoint, ground, offsetPositionX);
        }

        private void UpdateMoveGround()
        {
            UpdateTopPosition();
            foreach (var u in _units)
                if (TakesPart(u) && u.State != PeopleState.WaitJointEnd) return;
            _rigidbody.Position = TopPosition;
            Fire(PlayerEvent.Reformed);
            _onResetDraw?.Invoke();
        }

        /// <summary>Whether there is course within 10 units straight below <paramref name="origin"/>.</summary>
        private static bool CheckGround(Vector3 origin)
            => Physics.Raycast(origin + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 10f, CourseMask);

        /// <summary>
        /// The body breaks apart: the joints go, the people tumble loose and the drawing is hidden; with
        /// <paramref name="isGameOver"/> the stage is reported lost one second later. Happens once per stage load.
        /// </summary>
        public void BreakUp(bool isGameOver)
        {
            if (!Fire(PlayerEvent.BreakUp)) return;
            if (isGameOver)
            {
                Observable.Timer(TimeSpan.FromSeconds(DeathWaitTime), Streams.GameTimeProvider)
                    .Subscribe(_ => ReportRespawn())
                    .AddTo(this);
            }
        }

        /// <summary>The joints go, the people tumble loose and the drawing is hidden.</summary>
        private void BreakApart()
        {
            Anchor.IsKinematic = true;
            RunDirector?.TimeScale.Reset();
            OnBreakApart?.Invoke();
            foreach (var u in _units) u.RemoveJoint();
            foreach (var u in _units) u.BreakUp();
        }
    }
}
