using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>Draws a mesh with its object's transform and a material (white and lit when none is set).</summary>
public sealed partial class MeshRenderer : Renderer
{
    internal static readonly Material Default = new(Shader.Lit) { Name = "Default" };

    [Serialized] private Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set => _mesh = value; }

    private protected override Material DefaultMaterial => Default;

    internal override bool IsTransparent => EffectiveMaterial.Transparent;

    internal override bool TryGetWorldBounds(out Bounds bounds)
    {
        if (_mesh == null || _mesh.VertexCount == 0) { bounds = default; return false; }
        bounds = _mesh.Bounds.Transformed(Transform.LocalToWorld);
        return true;
    }

    /// <summary>
    /// A drawable mesh with a transform that keeps the winding; a broken mesh is left to
    /// <see cref="Draw"/>, which reports it, and a mirroring transform culls the other side.
    /// </summary>
    internal override bool TryGetInstance(out Mesh mesh, out Material material, out Matrix4x4 model)
    {
        mesh = _mesh!;
        material = EffectiveMaterial;
        model = Transform.LocalToWorld;
        return mesh != null && mesh.TriangleCount > 0 && mesh.Problem == null && Determinant3(model) > 0;
    }

    internal override void Draw(RenderContext context)
    {
        var mesh = _mesh;
        if (mesh == null || mesh.TriangleCount == 0) return;
        var problem = mesh.Problem;
        if (problem != null)
        {
            if (context.ReportedMeshes.Add((mesh, mesh.Version)))
                Log.Error($"Mesh '{mesh.Name}' on '{SceneObject.Name}' is not drawn: {problem}.");
            return;
        }
        var surface = SurfaceParams.From(EffectiveMaterial);
        var model = Transform.LocalToWorld;
        context.Device.DrawMesh(mesh, model, surface);
    }
}
