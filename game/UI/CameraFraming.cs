using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Game.Player;

namespace Project.Game.UI
{
    /// <summary>
    /// Steers the default virtual camera's offset from the follow target so that the camera shows what the
    /// player must judge: the whole crowd, and the next hazard from bank to bank once it is near, standing
    /// back where a gap is wide. A stage opens with a look along the course to the goal and back, which a tap
    /// or PLAY cuts short (none when it is loaded again after a loss); on the win card the crowd is framed
    /// above the card. The target stays the crowd's front and the lens stays as fitted; only the offset
    /// changes, eased so the camera never jumps.
    /// </summary>
    public sealed partial class CameraFraming : Component
    {
        // How far ahead of the crowd's front a hazard starts to be framed: far enough that the camera has
        // settled before the crowd reaches its near bank.
        private const float LookAhead = 16f;
        // The opening look: out to the goal, a pause there, and back.
        private const float LookOutSeconds = 1.1f;
        private const float LookHoldSeconds = 0.5f;
        private const float LookTotalSeconds = LookOutSeconds * 2 + LookHoldSeconds;

        // Easing of the camera's position across, up and back (seconds to settle, about): standing back and
        // coming in again is eased longest, as a quick zoom is what makes a player queasy.
        private static readonly Vector3 SmoothTime = new(0.45f, 0.6f, 0.9f);
        // A framing that moves faster than this is a switch of what is framed, not the crowd running: it is
        // eased, not led.
        private const float MaxFollowSpeed = 12f;
        private const float MaxLead = 3f;
        // A person's half height above and below its centre, with a little room.
        private const float PersonHalfHeight = 0.6f;
        private const float PersonHalfLength = 0.55f;
        // How near the view's sides (in its -1..1 units) the ease may let a person come before the camera
        // keeps up with them; the framing itself keeps them inside 0.9.
        private const float EdgeLimit = 0.96f;
        // Room kept below the progress bar, in the view's -1..1 units.
        private const float HudClearance = 0.05f;
        // Room kept above the win card's top edge, in the view's -1..1 units.
        private const float CardClearance = 0.06f;

        [Serialized] private FollowCamera? _camera;
        [Serialized] private Camera? _mainCamera;
        [Serialized] private Transform? _target;
        [Serialized] private Vector3 _offset = new(0, 2.5f, -10f);

        private List<Hazard>? _hazards;
        private readonly List<Vector3> _must = new();
        private readonly List<Vector3> _wish = new();
        private bool _hasPose;
        private Vector3 _pose;
        private Vector3 _velocity;
        private Vector3 _lastDesired;
        private Vector3 _desiredVelocity;
        private float _lookTime = -1f;
        private bool _lookOver;

        public void SetReferences(FollowCamera camera, Camera mainCamera, Transform target, Vector3 offset)
        {
            _camera = camera;
            _mainCamera = mainCamera;
            _target = target;
            _offset = offset;
        }

        /// <summary>Called by the scene controller every frame, after the crowd has moved the target.</summary>
        public void UpdateMain(GameSceneManager controller)
        {
            if (_camera.IsEmpty() || _mainCamera.IsEmpty() || _target == null || _target.SceneObject.IsDestroyed || controller.Stage.IsEmpty()) return;
            _hazards ??= CourseHazards.Read(controller.Stage!);
            var player = controller.Player;
            if (player.Units.Count == 0) return;
            float dt = Engine.Time.DeltaTime;

            var anchor = player.TopPosition;
            var rest = Framing(controller, anchor);
            if (!_hasPose)
            {
                _pose = _lastDesired = rest;
                _velocity = _desiredVelocity = Vector3.Zero;
                _hasPose = true;
            }
            else if (Looking(controller, dt, out float along))
            {
                // The look follows its own eased path exactly; the velocity is kept so the ease that follows
                // starts from the look's motion.
                var goal = GoalFraming(controller);
                var pose = Vector3.Lerp(rest, goal, along);
                if (dt > 0) _velocity = (pose - _pose) / dt;
                _pose = pose;
                _lastDesired = rest;
            }
            else if (dt > 0)
            {
                // Lead the ease by the framing's own speed so a camera following the running crowd does not
                // trail behind it; a sudden change of framing is only eased.
                var speed = (rest - _lastDesired) / dt;
                _lastDesired = rest;
                if (speed.Length() > MaxFollowSpeed) speed = Vector3.Zero;
                _desiredVelocity = Vector3.Lerp(_desiredVelocity, speed, 1f - MathF.Exp(-dt / 0.15f));
                // Only across and up, and only while the crowd runs: a body being formed or landing moves the
                // framing in starts and stops, where a lead would overshoot what must stay in view.
                var lead = player.State is PlayerState.Run or PlayerState.Goal
                    ? new Vector3(_desiredVelocity.X * SmoothTime.X, _desiredVelocity.Y * SmoothTime.Y, 0)
                    : Vector3.Zero;
                if (lead.Length() > MaxLead) lead = Vector3.Normalize(lead) * MaxLead;
                var before = _pose;
                _pose = SmoothDamp(_pose, rest + lead, ref _velocity, SmoothTime, dt);
                // The ease trails a person moving fast (the people getting off a body run to their places):
                // where that would take someone out of view, the camera keeps up with them instead.
                FrameFit.AcrossRange(_pose, _camera!.Transform.Rotation, TanHalf, _mainCamera!.Aspect, Span(_must), EdgeLimit, out float lo, out float hi);
                if (lo <= hi && (_pose.X < lo || _pose.X > hi))
                {
                    _pose.X = Math.Clamp(_pose.X, lo, hi);
                    _velocity.X = (_pose.X - before.X) / dt;
                }
            }
            _camera!.FollowOffset = _pose - _target!.Position;
        }

        /// <summary>Advances the opening look; false once it is over, cut short by a tap, or the stage has begun.</summary>
        private bool Looking(GameSceneManager controller, float dt, out float along)
        {
            along = 0;
            if (_lookOver) return false;
            // A stage loaded again after a loss was just seen: no look then.
            if (controller.State != GameState.Wait || Engine.Input.PointerPressed || (_lookTime < 0 && controller.Ui.IsRetryNoticeShown))
            {
                _lookOver = true;
                return false;
            }
            _lookTime = MathF.Max(0, _lookTime) + dt;
            if (_lookTime >= LookTotalSeconds)
            {
                _lookOver = true;
                return false;
            }
            float t = _lookTime;
            along = t < LookOutSeconds ? Ease(t / LookOutSeconds)
                : t < LookOutSeconds + LookHoldSeconds ? 1f
                : Ease(1f - (t - LookOutSeconds - LookHoldSeconds) / LookOutSeconds);
            return true;
        }

        // Smoother-step: no jerk at either end.
        private static float Ease(float x)
        {
            x = Math.Clamp(x, 0f, 1f);
            return x * x * x * (x * (x * 6f - 15f) + 10f);
        }

        /// <summary>The camera position that shows the crowd, the hazard ahead when it is near, or the crowd above the win card.</summary>
        private Vector3 Framing(GameSceneManager controller, Vector3 anchor)
        {
            var player = controller.Player;
            float fallY = controller.Stage!.FallPositionY;
            _must.Clear();
            _wish.Clear();
            var units = player.Units;
            float rearX = float.PositiveInfinity;
            for (int i = 0; i < units.Count; i++)
            {
                var unit = units[i];
                if (unit.IsDestroyed || !unit.SceneObject.ActiveInHierarchy) continue;
                var p = unit.Transform.Position;
                // A person already past the fall line is lost; the camera does not chase it down.
                if (p.Y < fallY) continue;
                rearX = MathF.Min(rearX, p.X);
                // Its reach either way whether it stands or lies along a stroke.
                _must.Add(p + new Vector3(-PersonHalfLength, PersonHalfHeight, 0));
                _must.Add(p + new Vector3(PersonHalfLength, PersonHalfHeight, 0));
                _must.Add(p + new Vector3(-PersonHalfLength, -PersonHalfHeight, 0));
                _must.Add(p + new Vector3(PersonHalfLength, -PersonHalfHeight, 0));
            }
            if (_must.Count == 0)
            {
                _must.Add(anchor);
                rearX = anchor.X;
            }

            var limits = FrameLimits.Course;
            // The stage label and its bar stand lower on a wide screen or below a notch: keep clear of them.
            if (HudBottom(controller) is float hud) limits = limits with { YMax = MathF.Max(limits.YMin + 0.2f, MathF.Min(limits.YMax, hud - HudClearance)) };
            bool won = controller.State == GameState.Result && controller.IsSuccess;
            if (won && WinCardTop(controller) is float top) limits = limits with { YMin = MathF.Min(top + CardClearance, limits.YMax - 0.1f) };
            else if (!won && NextHazard(anchor.X, rearX) is Hazard h)
            {
                _wish.Add(new Vector3(h.NearX - 0.5f, h.NearTop, 0));
                _wish.Add(new Vector3(h.FarX + 1.5f, h.FarTop, 0));
                _wish.Add(new Vector3(h.FarX + 1.5f, h.FarTop + 1.2f, 0));
            }
            return Fit(anchor, limits);
        }

        /// <summary>The goal, the ground before it and its line, at the usual distance or as far back as they need.</summary>
        private Vector3 GoalFraming(GameSceneManager controller)
        {
            var goal = controller.Stage!.GoalPosition;
            _must.Clear();
            _wish.Clear();
            _must.Add(goal + new Vector3(-6f, 0, 0));
            _must.Add(goal + new Vector3(2f, 0, 0));
            _must.Add(goal + new Vector3(0, 3f, 0));
            return Fit(goal + new Vector3(-3f, 0, 0), FrameLimits.Course);
        }

        private float TanHalf => MathF.Tan(_camera!.FieldOfView * MathUtil.Deg2Rad * 0.5f);

        private static ReadOnlySpan<Vector3> Span(List<Vector3> list) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);

        private Vector3 Fit(Vector3 anchor, FrameLimits limits)
            => FrameFit.Fit(anchor, _offset, _camera!.Transform.Rotation, TanHalf, _mainCamera!.Aspect, Span(_must), Span(_wish), limits, out _);

        /// <summary>
        /// The first hazard not every person has passed, when it is near enough to the front to be framed: one
        /// being bridged stays framed until the last person is over it, however far the front has run ahead.
        /// </summary>
        private Hazard? NextHazard(float frontX, float rearX)
        {
            if (_hazards == null) return null;
            foreach (var h in _hazards)
            {
                if (h.FarX + 1f < rearX) continue;
                return h.NearX - frontX <= LookAhead ? h : null;
            }
            return null;
        }

        /// <summary>The lower edge of the progress bar under the stage label, in the view's -1..1 units, or null without one.</summary>
        private static float? HudBottom(GameSceneManager controller)
        {
            var bar = controller.Ui.StageProgress?.ProgressBar?.Transform.Parent;
            if (bar == null || !bar.SceneObject.ActiveInHierarchy || controller.Engine.Device.ScreenHeight <= 0) return null;
            float bottom = LowestEdge(bar, float.PositiveInfinity);
            return float.IsPositiveInfinity(bottom) ? null : bottom / controller.Engine.Device.ScreenHeight * 2f - 1f;
        }

        private static float LowestEdge(Transform t, float lowest)
        {
            if (t.SceneObject.ActiveInHierarchy && t.SceneObject.GetComponent<RectTransform>() is RectTransform rt)
                lowest = MathF.Min(lowest, rt.GetScreenBounds().Y);
            for (int i = 0; i < t.ChildCount; i++) lowest = LowestEdge(t.GetChild(i), lowest);
            return lowest;
        }

        /// <summary>The win card's highest point (its badge included) in the view's -1..1 units, or null when it is not shown.</summary>
        private static float? WinCardTop(GameSceneManager controller)
        {
            var result = controller.Ui.ResultSuccess;
            if (result == null || !result.IsOpen || controller.Engine.Device.ScreenHeight <= 0) return null;
            float top = float.NegativeInfinity;
            foreach (var t in result.Transform.SelfAndDescendants())
            {
                var rt = t.SceneObject.GetComponent<RectTransform>();
                if (rt == null || !t.SceneObject.ActiveInHierarchy) continue;
                var b = rt.GetScreenBounds();
                // The dimming behind the card covers the whole screen; only what stands on it counts.
                if (b.Height >= controller.Engine.Device.ScreenHeight * 0.95f) continue;
                top = MathF.Max(top, b.Y + b.Height);
            }
            return float.IsNegativeInfinity(top) ? null : top / controller.Engine.Device.ScreenHeight * 2f - 1f;
        }

        /// <summary>A critically damped spring towards <paramref name="target"/>: continuous in position and speed.</summary>
        private static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, Vector3 smoothTime, float dt)
        {
            var omega = new Vector3(2f) / smoothTime;
            var x = omega * dt;
            var decay = Vector3.One / (Vector3.One + x + 0.48f * x * x + 0.235f * x * x * x);
            var change = current - target;
            var temp = (velocity + omega * change) * dt;
            velocity = (velocity - omega * temp) * decay;
            return target + (change + temp) * decay;
        }
    }
}
