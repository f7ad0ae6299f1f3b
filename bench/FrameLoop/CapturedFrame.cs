using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// One frame of the scene renderer written down as the device saw it: the camera pass and every mesh
/// draw with its matrices and surface, for replaying the same draws without the engine.
/// </summary>
internal sealed class CapturedFrame : IRenderDevice
{
    public sealed record Draw(Mesh Mesh, Matrix4x4[] Models, SurfaceParams Surface);

    public CapturedFrame(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public CameraPass Pass { get; private set; }
    public List<Draw> Draws { get; } = new();

    public int DrawnCopies => Draws.Sum(d => d.Models.Length);

    public void BeginFrame() => Draws.Clear();
    public void BeginCamera(in CameraPass pass) => Pass = pass;
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface) => Draws.Add(new Draw(mesh, [model], surface));
    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface) => Draws.Add(new Draw(mesh, models.ToArray(), surface));
    public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface) { }
    public void EndCamera() { }
    public void DrawUi(IReadOnlyList<UiDrawCommand> commands) { }
    public void EndFrame() { }
}
