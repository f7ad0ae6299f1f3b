using System.Numerics;
using System.Runtime.CompilerServices;

namespace Inkfolk.Platform;

/// <summary>
/// The renderers of one camera pass grouped by the mesh and material they share, so that each group
/// can go to the device in one instanced call. Groups and their matrix arrays are kept from frame to
/// frame: a steady scene allocates nothing here.
/// </summary>
internal sealed class InstanceBatches
{
    /// <summary>
    /// Groups smaller than this are drawn one by one: an instanced call costs a buffer upload that a
    /// few plain draws do not.
    /// </summary>
    public const int MinInstances = 4;

    public sealed class Batch
    {
        private Matrix4x4[] _models = new Matrix4x4[8];

        public Mesh Mesh = null!;
        public Material Material = null!;
        /// <summary>The first renderer of the group, named when drawing the group fails.</summary>
        public Renderer First = null!;
        public int Count;
        public bool Drawn;

        public ReadOnlySpan<Matrix4x4> Models => _models.AsSpan(0, Count);

        public void Add(in Matrix4x4 model)
        {
            if (Count == _models.Length) Array.Resize(ref _models, Count * 2);
            _models[Count++] = model;
        }
    }

    private readonly struct Key(Mesh mesh, Material material) : IEquatable<Key>
    {
        private readonly Mesh _mesh = mesh;
        private readonly Material _material = material;

        public bool Equals(Key other) => ReferenceEquals(_mesh, other._mesh) && ReferenceEquals(_material, other._material);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(_mesh), RuntimeHelpers.GetHashCode(_material));
    }

    private readonly Dictionary<Key, int> _index = new();
    private readonly List<Batch> _batches = new();
    private int _count;

    public int Count => _count;

    public Batch this[int index] => _batches[index];

    /// <summary>Forgets every group (keeping their arrays) and lets go of their meshes and materials.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            var b = _batches[i];
            b.Mesh = null!;
            b.Material = null!;
            b.First = null!;
            b.Count = 0;
            b.Drawn = false;
        }
        _count = 0;
        _index.Clear();
    }

    /// <summary>Adds one copy to the group of its mesh and material and returns the group's index.</summary>
    public int Add(Renderer renderer, Mesh mesh, Material material, in Matrix4x4 model)
    {
        var key = new Key(mesh, material);
        if (!_index.TryGetValue(key, out int i))
        {
            i = _count++;
            if (i == _batches.Count) _batches.Add(new Batch());
            var b = _batches[i];
            b.Mesh = mesh;
            b.Material = material;
            b.First = renderer;
            _index.Add(key, i);
        }
        _batches[i].Add(model);
        return i;
    }
}
