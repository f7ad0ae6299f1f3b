using System.Numerics;
using System.Runtime.InteropServices;

namespace Inkfolk.Platform;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local = 0,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World = 1,
}

public enum ParticleShape
{
    /// <summary>Every particle starts at the emitter's origin, moving along its local +y.</summary>
    Point = 0,
    /// <summary>Starts inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, moving outwards.</summary>
    Sphere = 1,
    /// <summary>Starts on a disc of <see cref="ParticleSystem.ShapeRadius"/> in the xz plane, moving up to <see cref="ParticleSystem.ShapeAngle"/> off +y.</summary>
    Cone = 2,
    /// <summary>Starts inside a box of <see cref="ParticleSystem.ShapeBoxSize"/>, moving along +y.</summary>
    Box = 3,
}

public enum ParticleBillboard
{
    /// <summary>A square facing the camera.</summary>
    Quad = 0,
    /// <summary>A hexagon facing the camera (rounder sparks and dust).</summary>
    Disc = 1,
    /// <summary>A hexagon whose colour fades to clear at its rim: soft puffs of dust and smoke.</summary>
    SoftDisc = 2,
}

public enum SubEmitterType
{
    Birth = 0,
    Collision = 1,
    Death = 2,
    Trigger = 3,
    Manual = 4,
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>Another system tied to this one; counted in the life of an effect.</summary>
public readonly record struct SubEmitter(ParticleSystem System, SubEmitterType Type);

/// <summary>
/// A small emitter of camera-facing particles. While playing it emits <see cref="RateOverTime"/>
/// particles a second and the <see cref="Bursts"/> of each cycle of <see cref="Duration"/> seconds
/// (one cycle unless <see cref="Looping"/>). Each particle lives its start lifetime, moves with its
/// start speed under <see cref="GravityModifier"/> × g, and takes its size and colour from the start
/// values times the over-life curves. All particles of a system go to the device in one batch of
/// triangles, blended as its material says (<see cref="BlendMode.Additive"/> for glows).
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    internal static readonly Material Default = new(Shader.Unlit) { Name = "Particle", Transparent = true };
    private static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float AngularVelocity;
        public Color Color;
    }

    private readonly List<Particle> _particles = new();
    private RandomGenerator _random = new(1);
    private bool _seeded;
    private bool _playing;
    private float _time;
    private float _emitCarry;
    [Serialized] private int _maxParticles = 1000;

    // ---- main ----
    [field: Serialized] public float Duration { get; set; } = 5f;
    [field: Serialized] public bool Looping { get; set; } = true;
    [field: Serialized] public bool PlayOnAwake { get; set; } = true;
    [field: Serialized] public MinMaxCurve StartLifetime { get; set; } = 5f;
    [field: Serialized] public MinMaxCurve StartSpeed { get; set; } = 5f;
    [field: Serialized] public MinMaxCurve StartSize { get; set; } = 1f;
    /// <summary>Degrees about the view axis.</summary>
    [field: Serialized] public MinMaxCurve StartRotation { get; set; } = 0f;
    /// <summary>Degrees a second about the view axis.</summary>
    [field: Serialized] public MinMaxCurve AngularVelocity { get; set; } = 0f;
    /// <summary>Each particle starts at a random colour between these two.</summary>
    [field: Serialized] public Color StartColor { get; set; } = Color.White;
    [field: Serialized] public Color StartColorMax { get; set; } = Color.White;
    [field: Serialized] public float GravityModifier { get; set; }
    /// <summary>Fraction of the speed lost each second (0 keeps it).</summary>
    [field: Serialized] public float Drag { get; set; }
    [field: Serialized] public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    [field: Serialized] public bool UseUnscaledTime { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    /// <summary>Seed of this system's own generator; particles do not draw from the global one.</summary>
    public int RandomSeed
    {
        set
        {
            _random = new RandomGenerator(value);
            _seeded = true;
        }
    }

    // ---- emission and shape ----
    [field: Serialized] public MinMaxCurve RateOverTime { get; set; } = 10f;
    [field: Serialized] public List<ParticleBurst> Bursts { get; private set; } = new();
    [field: Serialized] public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    [field: Serialized] public float ShapeRadius { get; set; } = 0.5f;
    /// <summary>Degrees off +y for the cone.</summary>
    [field: Serialized] public float ShapeAngle { get; set; } = 25f;
    [field: Serialized] public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // ---- over life ----
    /// <summary>Multiplies the start size at 0..1 of the particle's life; null keeps it.</summary>
    [field: Serialized] public AnimationCurve? SizeOverLifetime { get; set; }
    /// <summary>Multiplies the start colour at 0..1 of the particle's life; null keeps it.</summary>
    [field: Serialized] public ColorGradient? ColorOverLifetime { get; set; }
    [field: Serialized] public ParticleBillboard Billboard { get; set; } = ParticleBillboard.Quad;

    // ---- trails and sub-emitters (their lengths count in the life of an effect) ----
    [field: Serialized] public bool TrailsEnabled { get; set; }
    [field: Serialized] public MinMaxCurve TrailLifetime { get; set; } = 1f;
    [field: Serialized] public List<SubEmitter> SubEmitters { get; private set; } = new();

    // ---- state ----
    /// <summary>Emitting (or waiting to) since <see cref="Play"/>.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && (Looping || _time < Duration);
    public int ParticleCount => _particles.Count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Still emitting or showing particles (with its child systems when asked).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_playing || _particles.Count > 0) return true;
        if (!withChildren) return false;
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>())
            if (child != this && (child._playing || child._particles.Count > 0)) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        if (!_playing)
        {
            _playing = true;
            _time = 0;
            _emitCarry = 0;
            FireBursts(-1f, 0f);
        }
        if (withChildren) ForChildren(c => c.Play(false));
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        _playing = false;
        if (clear) _particles.Clear();
        if (withChildren) ForChildren(c => c.Stop(false, clear));
    }

    public void Clear(bool withChildren = true)
    {
        _particles.Clear();
        if (withChildren) ForChildren(c => c.Clear(false));
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>())
            if (child != this) act(child);
    }

    protected override void OnCreate()
    {
        if (!_seeded) _random = new RandomGenerator(GlobalRandom.Range(int.MinValue, int.MaxValue));
    }

    protected override void OnStart()
    {
        if (PlayOnAwake && !_playing) Play(false);
    }

    protected override void OnLateUpdate() => Simulate(UseUnscaledTime ? Platform.Time.UnscaledDeltaTime : Platform.Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0 || float.IsNaN(dt)) return;
        var g = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local)
            g = Vector3.TransformNormal(g, WorldToLocalRotation());
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var span = CollectionsMarshal.AsSpan(_particles);
        int alive = 0;
        for (int i = 0; i < span.Length; i++)
        {
            var p = span[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            span[alive++] = p;
        }
        if (alive < _particles.Count) _particles.RemoveRange(alive, _particles.Count - alive);

        if (!_playing) return;
        float before = _time;
        _time += dt;
        float cycle = MathF.Max(Duration, 1e-4f);
        float emitUntil = Looping ? _time : MathF.Min(_time, cycle);
        float emitTime = MathF.Max(0f, emitUntil - before);
        float rate = RateOverTime.Evaluate(Math.Clamp(before / cycle, 0f, 1f), _random.Value);
        _emitCarry += MathF.Max(0f, rate) * emitTime;
        int n = (int)_emitCarry;
        _emitCarry -= n;
        for (int i = 0; i < n; i++) Spawn();
        FireBursts(before, MathF.Min(_time, cycle));
        if (_time >= cycle)
        {
            if (Looping)
            {
                _time -= cycle;
                FireBursts(-1f, _time);
            }
            else
            {
                _playing = false;
            }
        }
    }

    private void FireBursts(float after, float upTo)
    {
        foreach (var b in Bursts)
            if (b.Time > after && b.Time <= upTo) Emit(b.Count);
    }

    private Matrix4x4 WorldToLocalRotation()
    {
        var q = Quaternion.Inverse(Transform.Rotation);
        return Matrix4x4.CreateFromQuaternion(q);
    }

    private void Spawn()
    {
        if (_particles.Count >= _maxParticles) return;
        float cycleT = Math.Clamp(_time / MathF.Max(Duration, 1e-4f), 0f, 1f);
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                dir = RandomUnit();
                pos = dir * ShapeRadius * MathF.Cbrt(_random.Value);
                break;
            case ParticleShape.Box:
                pos = new Vector3(_random.Value - 0.5f, _random.Value - 0.5f, _random.Value - 0.5f) * ShapeBoxSize;
                dir = Vector3.UnitY;
                break;
            case ParticleShape.Cone:
            {
                float a = _random.Value * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(_random.Value);
                pos = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
                float tilt = ShapeAngle * (MathF.PI / 180f) * MathF.Sqrt(_random.Value);
                float b = _random.Value * MathF.Tau;
                dir = new Vector3(MathF.Sin(tilt) * MathF.Cos(b), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(b));
                break;
            }
            default:
                pos = Vector3.Zero;
                dir = Vector3.UnitY;
                break;
        }
        float speed = StartSpeed.Evaluate(cycleT, _random.Value);
        var velocity = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            velocity = Vector3.TransformNormal(velocity, Matrix4x4.CreateFromQuaternion(Transform.Rotation));
        }
        _particles.Add(new Particle
        {
            Position = pos,
            Velocity = velocity,
            Lifetime = MathF.Max(1e-4f, StartLifetime.Evaluate(cycleT, _random.Value)),
            Size = StartSize.Evaluate(cycleT, _random.Value),
            Rotation = StartRotation.Evaluate(cycleT, _random.Value),
            AngularVelocity = AngularVelocity.Evaluate(cycleT, _random.Value),
            Color = Color.Lerp(StartColor, StartColorMax, _random.Value),
        });
    }

    private Vector3 RandomUnit()
    {
        float z = _random.Value * 2f - 1f;
        float a = _random.Value * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    // ---- drawing ----

    private protected override Material DefaultMaterial => Default;

    internal override bool IsTransparent => true;

    private Vector3 WorldPosition(in Particle p)
        => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorld);

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (_particles.Count == 0) { bounds = default; return false; }
        float pad = 0;
        var b = new Bounds(WorldPosition(_particles[0]), Vector3.Zero);
        foreach (var p in _particles)
        {
            b.Encapsulate(WorldPosition(p));
            pad = MathF.Max(pad, MathF.Abs(p.Size) * SizeScale(p));
        }
        b.Size += new Vector3(pad * 1.5f);
        bounds = b;
        return true;
    }

    private float SizeScale(in Particle p) => SizeOverLifetime?.Evaluate(p.Age / p.Lifetime) ?? 1f;

    internal override void Draw(RenderContext context)
    {
        if (_particles.Count == 0) return;
        var view = context.Pass.View;
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        var verts = context.Vertices;
        verts.Clear();
        bool disc = Billboard != ParticleBillboard.Quad;
        bool soft = Billboard == ParticleBillboard.SoftDisc;
        foreach (var p in _particles)
        {
            float life = p.Age / p.Lifetime;
            float half = p.Size * SizeScale(p) * 0.5f;
            if (half <= 0) continue;
            var color = ColorOverLifetime != null ? p.Color * ColorOverLifetime.Evaluate(life) : p.Color;
            if (color.A <= 0) continue;
            var c = WorldPosition(p);
            float rot = p.Rotation * (MathF.PI / 180f);
            float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
            var ax = (right * cs + up * sn) * half;
            var ay = (up * cs - right * sn) * half;
            if (disc)
            {
                var rim = soft ? color.WithAlpha(0f) : color;
                for (int k = 0; k < 6; k++)
                {
                    float a0 = k * (MathF.Tau / 6f), a1 = (k + 1) * (MathF.Tau / 6f);
                    verts.Add(new ColorVertex(c, color));
                    verts.Add(new ColorVertex(c + ax * MathF.Cos(a0) + ay * MathF.Sin(a0), rim));
                    verts.Add(new ColorVertex(c + ax * MathF.Cos(a1) + ay * MathF.Sin(a1), rim));
                }
            }
            else
            {
                var v0 = c - ax - ay; var v1 = c + ax - ay; var v2 = c + ax + ay; var v3 = c - ax + ay;
                verts.Add(new ColorVertex(v0, color));
                verts.Add(new ColorVertex(v1, color));
                verts.Add(new ColorVertex(v2, color));
                verts.Add(new ColorVertex(v0, color));
                verts.Add(new ColorVertex(v2, color));
                verts.Add(new ColorVertex(v3, color));
            }
        }
        if (verts.Count == 0) return;
        var surface = SurfaceParams.From(EffectiveMaterial);
        surface.Transparent = true;
        surface.DoubleSided = true;
        context.Device.DrawTriangles(CollectionsMarshal.AsSpan(verts), surface);
    }
}
