using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using R3;

namespace Project.Game.Player
{
    // Walking on the ground, lying down along the path, sliding on it and standing up again.
    public sealed partial class PeopleUnit
    {
        /// <summary>
        /// Starts the join: walk to <paramref name="position"/> (the path's start in this person's lane), turn
        /// onto the path and slide to this person's place, head to foot behind <paramref name="prevUnit"/>.
        /// </summary>
        public void MoveJointStartPosition(Vector3 position, PeopleUnit topUnit, PeopleUnit? prevUnit)
        {
            if (!Fire(PeopleEvent.MoveJointStartPosition)) return;
            _targetPosition = position;
            _topUnit = topUnit;
            _prevUnit = prevUnit;
            float u = UnitLength;
            float target;
            if (JointIndex != 0 && prevUnit != null)
            {
                prevUnit._nextUnit = this;
                target = prevUnit._targetPathPoint - u;
            }
            else
            {
                target = Path.TotalLength - u * (JointIndex + 1) - Path.ShiftedLengths[JointColumn];
            }
            _targetPathPoint = MathF.Max(target, 0);
        }

        /// <summary>
        /// Starts the way down from the path: slide to <paramref name="targetPoint"/>, stand up at the ground
        /// point in this person's lane, then walk to its place in the formation measured from that point.
        /// </summary>
        public void MoveGroundPoint(float targetPoint, Vector3 groundPosition, float offsetPositionX)
        {
            if (!Fire(PeopleEvent.MoveGroundPoint)) return;
            _targetPathPoint = targetPoint;
            _standUpPosition = new Vector3(groundPosition.X, groundPosition.Y, JointPositionZ);
            _formationPosition = new Vector3(groundPosition.X + JointEndPosition.X + offsetPositionX, groundPosition.Y + JointEndPosition.Y, groundPosition.Z + JointEndPosition.Z);
        }

        /// <summary>Leaves the formed body for the way down: no turn or stand-up left running, and no collider on the way.</summary>
        private void LeaveBody()
        {
            KillTweener();
            Collider.Enabled = false;
        }

        private void AddPathPoint(float move)
        {
            PathPoint = Math.Clamp(PathPoint + move, 0, Path.TotalLength);
            if ((move >= 0 && PathPoint >= _targetPathPoint) || (move < 0 && PathPoint <= _targetPathPoint))
            {
                PathPoint = _targetPathPoint;
                UpdatePathPoint();
                Fire(PeopleEvent.Arrive);
                return;
            }
            UpdatePathPoint();
        }

        private void UpdatePathPoint()
        {
            var p = Path.GetPathPosition(PathPoint);
            var position = new Vector3(p.X, p.Y, JointPositionZ);
            Rigidbody.MovePosition(position);
            Rigidbody.MoveRotation(MathUtil.Euler(GetPathAngle(position)));
        }

        private Vector3 GetPathAngle() => GetPathAngle(Path.GetPathPosition(PathPoint));

        /// <summary>Euler angles that lay the person's up axis along the path towards its end.</summary>
        private Vector3 GetPathAngle(Vector3 position)
        {
            var ahead = Path.GetPathPosition(PathPoint + UnitLength);
            var d = new Vector2(ahead.X - position.X, ahead.Y - position.Y);
            if (d.LengthSquared() < 9.9999994e-11f)
            {
                // At the end of the path: take the direction of the last stretch.
                var behind = Path.GetPathPosition(PathPoint - 0.01f);
                d = new Vector2(ahead.X - behind.X, ahead.Y - behind.Y);
            }
            return new Vector3(-MathEx.VectorToAngle(d, 0), 90, 0);
        }

        /// <summary>Walking on the ground towards the target (to the path's start, or back to the formation).</summary>
        private void UpdateMovePosition()
        {
            var p = Rigidbody.Position;
            float dx = _targetPosition.X - p.X, dz = _targetPosition.Z - p.Z;
            float step = Parameter.JointMoveSpeed * Engine.Time.FixedDeltaTime;
            if (dx * dx + dz * dz <= step * step)
            {
                Rigidbody.MovePosition(new Vector3(_targetPosition.X, p.Y, _targetPosition.Z));
                CompleteMovePosition();
                return;
            }

            float r = Radius;
            if (State == PeopleState.MoveJointEndPosition)
            {
                // Walk back to the formation only on the ground.
                if (!IsGround) return;
                float top = p.Y + r;
                if (!RaycastGround(new Vector3(p.X, top, p.Z), _groundDistance)
                    && !RaycastGround(new Vector3(p.X + r - 0.01f, top, p.Z), _groundDistance)
                    && !RaycastGround(new Vector3(p.X - r + 0.01f, top, p.Z), _groundDistance))
                    return;
            }

            var dir = new Vector3(dx, 0, dz);
            float length = dir.Length();
            dir = length > 1e-5f ? dir / length : Vector3.Zero;
            var q = p + dir * step;
            Rigidbody.MovePosition(q);
            float s = dx >= 0 ? 1 : -1;
            Rigidbody.MoveRotation(MathUtil.Euler(0, s * 90, 0));

            if (State != PeopleState.MoveJointEndPosition) return;

            // Look ahead: stop at an edge, or in front of a steep wall.
            float front = q.X + s * (r - 0.01f);
            float h = UnitLength * 0.5f;
            var o = new Vector3(front, q.Y + h, q.Z);
            if (!RaycastGround(o, h + RayDistanceY))
            {
                CompleteMovePosition();
                return;
            }
            if (Physics.Raycast(o, new Vector3(s, 0, 0), out var hit, RayDistanceX, CourseMask)
                && MathEx.VectorToAngle(new Vector2(hit.Normal.X, hit.Normal.Y), 0) >= 45)
                CompleteMovePosition();
        }

        private void CompleteMovePosition()
        {
            Rigidbody.MoveRotation(MathUtil.Euler(DefaultRotation));
            Fire(PeopleEvent.Arrive);
        }

        /// <summary>At the path's start: lies down and turns along the path, then slides to the place already chosen.</summary>
        private void StartMovePath()
        {
            PathPoint = 0;
            _model?.PlayAnime_Hanging();
            RotatePath(_rotateDuration);
        }

        /// <summary>Turns to lie along the path at its start; the person stays where it is meanwhile.</summary>
        private void RotatePath(float duration)
        {
            Rigidbody.UseGravity = false;
            Rigidbody.IsKinematic = false;
            Rigidbody.Constraints = RigidbodyConstraints.None;
            IsGround = false;
            PathPoint = 0;
            var end = GetPathAngle();
            KillTweener();
            _tweener = Transform.TweenRotate(end, duration, RotateMode.Shortest)
                .SetEase(Ease.OutSine)
                .SetUpdate(TweenUpdateType.Fixed)
                .SetLink(SceneObject)
                .OnComplete(() =>
                {
                    _tweener = null;
                    WaitShift();
                });
        }

        /// <summary>
        /// The first person of a set-back column waits until the top unit is u × 0.5 along the path, then
        /// starts u behind it; everyone else slides at once.
        /// </summary>
        private void WaitShift()
        {
            if (JointIndex == 0 && Path.ShiftedLengths[JointColumn] != 0 && _topUnit != null)
            {
                float border = UnitLength * 0.5f;
                var top = _topUnit;
                var holder = new SingleAssignmentDisposable();
                _disposable = holder;
                holder.Disposable = Observable.EveryUpdate(Streams.FixedProvider).Subscribe(_ =>
                {
                    if (top.PathPoint < border) return;
                    PathPoint = top.PathPoint - UnitLength;
                    holder.Dispose();
                    if (ReferenceEquals(_disposable, holder)) _disposable = null;
                    Fire(PeopleEvent.Slide);
                });
                holder.AddTo(this);
                return;
            }
            Fire(PeopleEvent.Slide);
        }

        /// <summary>Gets up from the path onto the ground: turns upright and moves to the ground point together.</summary>
        private void StandUp()
        {
            ResetJointUnit();
            Rigidbody.UseGravity = false;
            Rigidbody.IsKinematic = false;
            Rigidbody.Constraints = RigidbodyConstraints.None;
            Transform.EulerAngles = GetPathAngle();
            KillTweener();
            var sequence = Tween.Sequence();
            sequence.Append(Transform.TweenRotate(DefaultRotation, _rotateDuration, RotateMode.Shortest).SetEase(Ease.OutSine));
            sequence.Join(Transform.TweenMove(_standUpPosition, _rotateDuration).SetEase(Ease.Linear));
            _sequence = sequence
                .SetUpdate(TweenUpdateType.Fixed)
                .SetLink(SceneObject)
                .OnComplete(() =>
                {
                    _sequence = null;
                    Collider.Enabled = true;
                    Rigidbody.UseGravity = true;
                    Rigidbody.Constraints = RigidbodyConstraints.FreezeRotation;
                    _model?.PlayAnime_Idle();
                    Fire(PeopleEvent.StoodUp);
                });
        }

        /// <summary>Walks from the landing point to its place in the formation.</summary>
        private void MoveJointEndPosition()
        {
            _targetPosition = _formationPosition;
            _model?.PlayAnime_Run();
        }

        /// <summary>Leaves the column's chain: the person behind slides on by itself from now on.</summary>
        private void ResetJointUnit()
        {
            if (_prevUnit != null)
            {
                _prevUnit._nextUnit = null;
                _prevUnit = null;
            }
            if (_nextUnit != null)
            {
                _nextUnit._prevUnit = null;
                _nextUnit = null;
            }
        }
    }
}
