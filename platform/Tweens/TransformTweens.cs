using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>How a rotation tween given in Euler angles turns.</summary>
public enum RotateMode
{
    /// <summary>The shortest way from the current rotation to the end rotation (never more than 180°).</summary>
    Shortest,
    /// <summary>Each Euler angle goes from its current value (0..360) to the given one, so 720° turns twice.</summary>
    EulerAngles,
}

/// <summary>
/// Tweens of a transform's position, rotation and scale. Each targets the transform (for
/// <see cref="Tween.KillAll(object, bool)"/>) and dies with its scene object: once the object is
/// destroyed the tween is killed without completing and never sets the transform again.
/// Per-axis moves read the other axes live, so moves of different axes can run together.
/// </summary>
public static class TransformTweens
{
    // ---- position ----

    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration)
        => Bind(Tween.To(() => t.Position, v => t.Position = v, end, duration), t);

    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.Position.X, v => { var p = t.Position; p.X = v; t.Position = p; }, end, duration), t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.Position.Y, v => { var p = t.Position; p.Y = v; t.Position = p; }, end, duration), t);

    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.Position.Z, v => { var p = t.Position; p.Z = v; t.Position = p; }, end, duration), t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration)
        => Bind(Tween.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration), t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.LocalPosition.X, v => { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; }, end, duration), t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.LocalPosition.Y, v => { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; }, end, duration), t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.LocalPosition.Z, v => { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; }, end, duration), t);

    // ---- rotation ----

    /// <summary>Turns to the world rotation of the Euler angles <paramref name="endDegrees"/>.</summary>
    public static Tween TweenRotate(this Transform t, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
        => mode == RotateMode.Shortest
            ? t.TweenRotateQuaternion(MathUtil.Euler(endDegrees), duration)
            : Bind(Tween.To(() => t.EulerAngles, v => t.Rotation = MathUtil.Euler(v), endDegrees, duration), t);

    /// <summary>Turns to the local rotation of the Euler angles <paramref name="endDegrees"/>.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 endDegrees, float duration, RotateMode mode = RotateMode.Shortest)
        => mode == RotateMode.Shortest
            ? t.TweenLocalRotateQuaternion(MathUtil.Euler(endDegrees), duration)
            : Bind(Tween.To(() => t.LocalEulerAngles, v => t.LocalRotation = MathUtil.Euler(v), endDegrees, duration), t);

    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Bind(Tween.To(() => t.Rotation, v => t.Rotation = v, end, duration), t);

    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Bind(Tween.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration), t);

    // ---- scale ----

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Bind(Tween.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    /// <summary>Tweens the local scale to (<paramref name="end"/>, <paramref name="end"/>, <paramref name="end"/>).</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.LocalScale.X, v => { var s = t.LocalScale; s.X = v; t.LocalScale = s; }, end, duration), t);

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.LocalScale.Y, v => { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }, end, duration), t);

    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration)
        => Bind(Tween.To(() => t.LocalScale.Z, v => { var s = t.LocalScale; s.Z = v; t.LocalScale = s; }, end, duration), t);

    // ---- punch and shake ----

    /// <summary>
    /// Pushes the local position by <paramref name="punch"/> and springs back, swinging
    /// <paramref name="vibrato"/> half-times with a fading amplitude; <paramref name="elasticity"/> (0..1)
    /// is how far it swings past the rest position. Ends where it began (relative to other moves).
    /// </summary>
    public static Tween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Bind(new OffsetTween(duration, f => punch * PunchCurve(f, vibrato, elasticity),
            d => t.LocalPosition += d), t);

    /// <summary>As <see cref="TweenPunchPosition"/>, for the local scale.</summary>
    public static Tween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Bind(new OffsetTween(duration, f => punch * PunchCurve(f, vibrato, elasticity),
            d => t.LocalScale += d), t);

    /// <summary>As <see cref="TweenPunchPosition"/>, for the local Euler angles (degrees).</summary>
    public static Tween TweenPunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
        => Bind(new OffsetTween(duration, f => punchDegrees * PunchCurve(f, vibrato, elasticity),
            d => t.LocalRotation = t.LocalRotation * MathUtil.Euler(d)), t);

    /// <summary>
    /// Shakes the local position in random directions up to <paramref name="strength"/> (per axis),
    /// changing direction <paramref name="vibrato"/> times and fading out; ends where it began.
    /// The same <paramref name="seed"/> gives the same shake.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, int seed = 1)
    {
        int segments = Math.Max(1, vibrato);
        var points = new Vector3[segments + 1];
        var rng = new Random(seed);
        for (int i = 1; i < segments; i++)
        {
            float fade = 1f - (float)i / segments;
            points[i] = new Vector3(
                (float)(rng.NextDouble() * 2 - 1) * strength.X,
                (float)(rng.NextDouble() * 2 - 1) * strength.Y,
                (float)(rng.NextDouble() * 2 - 1) * strength.Z) * fade;
        }
        return Bind(new OffsetTween(duration, f =>
        {
            float x = f * segments;
            int i = Math.Min((int)x, segments - 1);
            return Vector3.Lerp(points[i], points[i + 1], x - i);
        }, d => t.LocalPosition += d), t);
    }

    /// <summary>0 at both ends; first swing towards +1, fading linearly.</summary>
    private static float PunchCurve(float f, int vibrato, float elasticity)
    {
        int halfSwings = Math.Max(1, vibrato);
        float wave = MathF.Sin(f * halfSwings * MathF.PI);
        if (wave < 0) wave *= Math.Clamp(elasticity, 0f, 1f);
        return wave * (1f - f);
    }

    private static T Bind<T>(T tween, Transform t) where T : Tween => tween.SetTarget(t);

    /// <summary>
    /// Applies an offset curve (0 at the start) as changes since the last step, so it adds to whatever
    /// else moves the same value.
    /// </summary>
    private sealed class OffsetTween : Tween
    {
        private readonly float _duration;
        private readonly Func<float, Vector3> _offsetAt;
        private readonly Action<Vector3> _applyChange;
        private Vector3 _applied;

        public OffsetTween(float duration, Func<float, Vector3> offsetAt, Action<Vector3> applyChange)
        {
            _duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
            _offsetAt = offsetAt;
            _applyChange = applyChange;
        }

        public override float Duration => _duration;

        private protected override void Render(int loop, double time)
        {
            float f = _duration > 0 ? (float)Math.Clamp(time / _duration, 0, 1) : 1f;
            float shaped = f <= 0f ? 0f : f >= 1f ? 1f : Shape(f);
            Vector3 target = f >= 1f ? Vector3.Zero : _offsetAt(shaped);
            Vector3 change = target - _applied;
            if (change == Vector3.Zero) return;
            if (IsLinkDead) { KillInternal(); return; }
            _applied = target;
            _applyChange(change);
        }
    }
}
