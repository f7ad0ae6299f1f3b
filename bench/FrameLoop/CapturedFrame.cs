using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Bench.FrameLoop;

/// <summary>
/// One frame as the scene renderer handed it to its device, written down in order: every camera pass
/// with its mesh draws (one copy or a group of copies), triangle runs (lines, trails, particles) and the
/// UI list drawn over them. Replayed by <see cref="BareReplay"/> without the engine. What it cannot
/// replay (world text, gizmos, outline passes) is counted, so a figure never hides a missing part.
/// </summary>
internal sealed class CapturedFrame : IRenderDevice, IOutlineRenderDevice
{
    public enum Kind { Camera, Mesh, Triangles, EndCamera, Ui }

    /// <summary>One call: a camera pass, a mesh with its copies' matrices, a triangle run or the UI list.</summary>
    public sealed class Op
    {
        public Kind Kind;
        public CameraPass Pass;
        public Mesh? Mesh;
        public Matrix4x4[] Models = [];
        public bool Instanced;
        public SurfaceParams Surface;
        public ColorVertex[] Vertices = [];
        public UiDrawCommand[] Ui = [];
    }

    public CapturedFrame(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public List<Op> Ops { get; } = new();

    /// <summary>Calls recorded that the replay leaves out.</summary>
    public int Unreplayed { get; private set; }

    public int Passes => Ops.Count(o => o.Kind == Kind.Camera);
    public int MeshCopies => Ops.Where(o => o.Kind == Kind.Mesh).Sum(o => o.Models.Length);
    public int MeshCalls => Ops.Count(o => o.Kind == Kind.Mesh);
    public int UiCommands => Ops.Where(o => o.Kind == Kind.Ui).Sum(o => o.Ui.Length);

    public void BeginFrame()
    {
        Ops.Clear();
        Unreplayed = 0;
    }

    public void BeginCamera(in CameraPass pass) => Ops.Add(new Op { Kind = Kind.Camera, Pass = pass });

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface)
        => Ops.Add(new Op { Kind = Kind.Mesh, Mesh = mesh, Models = [model], Surface = surface });

    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface)
        => Ops.Add(new Op { Kind = Kind.Mesh, Mesh = mesh, Models = models.ToArray(), Instanced = true, Surface = surface });

    public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface)
    {
        if (vertices.Length >= 3) Ops.Add(new Op { Kind = Kind.Triangles, Vertices = vertices.ToArray(), Surface = surface });
    }

    public void DrawGizmos(ReadOnlySpan<ColorVertex> lines, ReadOnlySpan<ColorVertex> triangles) => Unreplayed++;

    public void DrawWorldText(ReadOnlySpan<WorldTextRun> runs)
    {
        if (!runs.IsEmpty) Unreplayed++;
    }

    public void EndCamera() => Ops.Add(new Op { Kind = Kind.EndCamera });

    public void DrawUi(IReadOnlyList<UiDrawCommand> commands) => Ops.Add(new Op { Kind = Kind.Ui, Ui = commands.ToArray() });

    public void EndFrame() { }

    // An outline is drawn by the window but not by the replay: counted, and its mask draws left out.
    public bool BeginOutlineMask(in CameraPass pass)
    {
        Unreplayed++;
        _outlineStart = Ops.Count;
        return true;
    }

    private int _outlineStart;

    public void EndOutlineMask(in CameraPass pass, in OutlineSettings settings) => Ops.RemoveRange(_outlineStart, Ops.Count - _outlineStart);
}
