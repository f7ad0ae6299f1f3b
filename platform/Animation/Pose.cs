/*
 * Stores animation output in arrays indexed by slot number, so that two poses can be blended slot
 * against slot without looking up paths. A layout turns each path or float name into a slot on
 * first use and records the transform's rest values at that moment. Setters ask the layout for the
 * slot, grow their own arrays to fit, then store the value and mark it written. Poses that are
 * blended or copied must share one layout, since a slot number means nothing outside the layout
 * that issued it.
 */
using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// What a clip writes for one instant: local position, rotation and scale of transforms named by their
/// path below the animated object ("" is the object itself, "Body/Arm" a grandchild), and named float
/// channels that the animator hands to bound setters (<see cref="Animator.BindFloat"/>). Only what a clip
/// writes is applied; anything it leaves alone keeps the value it has.
/// </summary>
public sealed class Pose
{
    internal const byte HasPosition = 1, HasRotation = 2, HasScale = 4;

    private readonly PoseLayout _layout;
    /// <summary>
    /// The four bone arrays run parallel and are resized together. A value counts only when its bit
    /// in Flags is set; without the bit, the slot may hold zeros or leftovers from an earlier use.
    /// </summary>
    internal Vector3[] Positions = Array.Empty<Vector3>();
    internal Quaternion[] Rotations = Array.Empty<Quaternion>();
    internal Vector3[] Scales = Array.Empty<Vector3>();
    internal byte[] Flags = Array.Empty<byte>();
    internal float[] Floats = Array.Empty<float>();
    internal bool[] FloatWritten = Array.Empty<bool>();

    internal Pose(PoseLayout layout)
    {
        _layout = layout;
    }

    public void SetLocalPosition(string path, Vector3 position)
    {
        int i = Bone(path);
        Positions[i] = position;
        Flags[i] |= HasPosition;
    }

    public void SetLocalRotation(string path, Quaternion rotation)
    {
        int i = Bone(path);
        // Slerp in Blend expects unit quaternions, so the length is removed on the way in.
        Rotations[i] = Quaternion.Normalize(rotation);
        Flags[i] |= HasRotation;
    }

    /// <summary>Local rotation from Euler degrees (the engine's z, x, y order).</summary>
    public void SetLocalEulerAngles(string path, Vector3 degrees) => SetLocalRotation(path, MathUtil.Euler(degrees));

    public void SetLocalScale(string path, Vector3 scale)
    {
        int i = Bone(path);
        Scales[i] = scale;
        Flags[i] |= HasScale;
    }

    public void SetFloat(string name, float value)
    {
        int i = _layout.FloatIndex(name);
        // Comes after FloatIndex, which may have just added the slot; the count read here then
        // already includes it.
        EnsureFloats(_layout.FloatCount);
        Floats[i] = value;
        FloatWritten[i] = true;
    }

    public bool TryGetLocalPosition(string path, out Vector3 position)
    {
        position = default;
        // The layout can know a path that this pose has no room for yet, because another pose of
        // the same layout introduced it. The length check makes that read as not written.
        if (!_layout.TryGetBone(path, out int i) || i >= Flags.Length || (Flags[i] & HasPosition) == 0) return false;
        position = Positions[i];
        return true;
    }

    public bool TryGetLocalRotation(string path, out Quaternion rotation)
    {
        rotation = Quaternion.Identity;
        if (!_layout.TryGetBone(path, out int i) || i >= Flags.Length || (Flags[i] & HasRotation) == 0) return false;
        rotation = Rotations[i];
        return true;
    }

    public bool TryGetLocalScale(string path, out Vector3 scale)
    {
        scale = Vector3.One;
        if (!_layout.TryGetBone(path, out int i) || i >= Flags.Length || (Flags[i] & HasScale) == 0) return false;
        scale = Scales[i];
        return true;
    }

    public bool TryGetFloat(string name, out float value)
    {
        value = 0;
        if (!_layout.TryGetFloat(name, out int i) || i >= FloatWritten.Length || !FloatWritten[i]) return false;
        value = Floats[i];
        return true;
    }

    private int Bone(string path)
    {
        // A null path means the animated object itself, like the empty path.
        int i = _layout.BoneIndex(path ?? "");
        EnsureBones(_layout.BoneCount);
        return i;
    }

    internal void EnsureBones(int count)
    {
        if (Flags.Length >= count) return;
        // Doubling keeps growth rare when slots arrive one by one: lengths go 4, 8, 16. A larger
        // count wins, so asking for 20 with 4 in place gives 20. Added slots have zero flags and
        // so start unwritten.
        int n = Math.Max(count, Math.Max(4, Flags.Length * 2));
        Array.Resize(ref Positions, n);
        Array.Resize(ref Rotations, n);
        Array.Resize(ref Scales, n);
        Array.Resize(ref Flags, n);
    }

    internal void EnsureFloats(int count)
    {
        if (Floats.Length >= count) return;
        int n = Math.Max(count, Math.Max(4, Floats.Length * 2));
        Array.Resize(ref Floats, n);
        Array.Resize(ref FloatWritten, n);
    }

    internal void Clear()
    {
        // Resetting the marks is enough to empty the pose; the old values stay in the arrays but
        // are not read without their mark.
        Array.Clear(Flags);
        Array.Clear(FloatWritten);
    }

    internal void CopyFrom(Pose other)
    {
        EnsureBones(other.Flags.Length);
        EnsureFloats(other.Floats.Length);
        // This pose may be longer than the other. With 8 slots here and 4 there, the copy
        // overwrites only slots 0 to 3, and slots 4 to 7 would keep stale marks without this.
        Clear();
        Array.Copy(other.Positions, Positions, other.Positions.Length);
        Array.Copy(other.Rotations, Rotations, other.Rotations.Length);
        Array.Copy(other.Scales, Scales, other.Scales.Length);
        Array.Copy(other.Flags, Flags, other.Flags.Length);
        Array.Copy(other.Floats, Floats, other.Floats.Length);
        Array.Copy(other.FloatWritten, FloatWritten, other.FloatWritten.Length);
    }

    /// <summary>
    /// output = a blended towards b by <paramref name="weight"/>. A channel written by one side only
    /// blends against the rest pose (the transform's value when the animator first touched it); a float
    /// written by one side only takes that side's value.
    /// </summary>
    internal static void Blend(Pose a, Pose b, float weight, PoseLayout layout, Pose output)
    {
        int bones = layout.BoneCount;
        a.EnsureBones(bones);
        b.EnsureBones(bones);
        output.EnsureBones(bones);
        // Wipes the output's marks before the inputs are read, so the output must be a different
        // pose from both a and b.
        output.Clear();
        for (int i = 0; i < bones; i++)
        {
            byte fa = a.Flags[i], fb = b.Flags[i];
            if ((fa | fb) == 0) continue;
            ref readonly var rest = ref layout.Rest(i);
            if (((fa | fb) & HasPosition) != 0)
            {
                // The side that did not write stands in with the rest value. If a has x = 2, b
                // wrote nothing and rest is x = 0, a weight of 0.25 gives 1.5, so the bone eases
                // back to rest as the weight rises.
                var pa = (fa & HasPosition) != 0 ? a.Positions[i] : rest.Position;
                var pb = (fb & HasPosition) != 0 ? b.Positions[i] : rest.Position;
                output.Positions[i] = Vector3.Lerp(pa, pb, weight);
            }
            if (((fa | fb) & HasRotation) != 0)
            {
                var ra = (fa & HasRotation) != 0 ? a.Rotations[i] : rest.Rotation;
                var rb = (fb & HasRotation) != 0 ? b.Rotations[i] : rest.Rotation;
                output.Rotations[i] = Quaternion.Slerp(ra, rb, weight);
            }
            if (((fa | fb) & HasScale) != 0)
            {
                var sa = (fa & HasScale) != 0 ? a.Scales[i] : rest.Scale;
                var sb = (fb & HasScale) != 0 ? b.Scales[i] : rest.Scale;
                output.Scales[i] = Vector3.Lerp(sa, sb, weight);
            }
            // A channel written by either side counts as written in the result, matching the three
            // cases above.
            output.Flags[i] = (byte)(fa | fb);
        }

        int floats = layout.FloatCount;
        a.EnsureFloats(floats);
        b.EnsureFloats(floats);
        output.EnsureFloats(floats);
        for (int i = 0; i < floats; i++)
        {
            bool wa = a.FloatWritten[i], wb = b.FloatWritten[i];
            if (!wa && !wb) continue;
            // Floats have no rest value to blend against. Values 2 and 6 at weight 0.25 give 3,
            // but a lone 6 stays 6 whatever the weight.
            output.Floats[i] = wa && wb ? a.Floats[i] + (b.Floats[i] - a.Floats[i]) * weight : wa ? a.Floats[i] : b.Floats[i];
            output.FloatWritten[i] = true;
        }
    }
}

/// <summary>The channels of one animator: transform paths and float names, each given a slot on first use.</summary>
internal sealed class PoseLayout
{
    internal struct RestPose
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    private readonly Dictionary<string, int> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _floats = new(StringComparer.Ordinal);
    private readonly List<string> _bonePaths = new();
    private readonly List<string> _floatNames = new();
    private RestPose[] _rest = Array.Empty<RestPose>();
    private readonly Func<string, Transform?> _resolve;

    /// <summary>
    /// Indexed by bone slot and grown together with the rest poses, so they can be longer than
    /// BoneCount; entries past the count are unused.
    /// </summary>
    internal Transform?[] Transforms = Array.Empty<Transform?>();
    internal bool[] Missing = Array.Empty<bool>();

    public PoseLayout(Func<string, Transform?> resolve)
    {
        _resolve = resolve;
    }

    public int BoneCount => _bonePaths.Count;
    public int FloatCount => _floatNames.Count;

    public string BonePath(int i) => _bonePaths[i];
    public string FloatName(int i) => _floatNames[i];

    public bool TryGetBone(string path, out int index) => _bones.TryGetValue(path ?? "", out index);
    public bool TryGetFloat(string name, out int index) => _floats.TryGetValue(name, out index);

    /// <summary>
    /// The reference points into the current array. Do not hold it across a BoneIndex call, which
    /// may replace that array with a larger one.
    /// </summary>
    public ref readonly RestPose Rest(int i) => ref _rest[i];

    public int BoneIndex(string path)
    {
        if (_bones.TryGetValue(path, out int i)) return i;
        // The next free slot is the current count. Slots are not removed or renumbered, so an
        // index held by a pose stays valid for the layout's life.
        i = _bonePaths.Count;
        _bones[path] = i;
        _bonePaths.Add(path);
        if (_rest.Length <= i)
        {
            int n = Math.Max(4, _rest.Length * 2);
            Array.Resize(ref _rest, n);
            Array.Resize(ref Transforms, n);
            Array.Resize(ref Missing, n);
        }
        // The rest pose is the transform as it stands when a clip first writes it.
        var t = _resolve(path);
        // An unresolved path still gets a slot, with a neutral rest pose of zero position, no
        // rotation and unit scale, so blending needs no special case for it.
        Transforms[i] = t;
        Missing[i] = t == null;
        _rest[i] = t == null
            ? new RestPose { Position = Vector3.Zero, Rotation = Quaternion.Identity, Scale = Vector3.One }
            : new RestPose { Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        return i;
    }

    public int FloatIndex(string name)
    {
        if (_floats.TryGetValue(name, out int i)) return i;
        i = _floatNames.Count;
        _floats[name] = i;
        _floatNames.Add(name);
        return i;
    }

    /// <summary>Looks a transform up again (after it was missing or destroyed).</summary>
    public Transform? Refresh(int i)
    {
        // Only the transform reference is replaced. The rest pose keeps the values captured when
        // the slot was created.
        var t = _resolve(_bonePaths[i]);
        Transforms[i] = t;
        return t;
    }
}
