using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests;

/// <summary>
/// A stand-in graphics device: writes down every call the scene renderer makes, as short lines, and
/// what it was given (passes, meshes, triangles, UI, outline masks). Draws nothing.
/// </summary>
public sealed class RecordingDevice(Dictionary<Color, string>? names = null, int width = 540, int height = 960) : IRenderDevice, IOutlineRenderDevice
{
    public readonly List<(int Vertices, SurfaceParams Surface, Color FirstColor)> Triangles = new();
    public readonly List<OutlineSettings> Outlines = new();
    /// <summary>Labels of the meshes drawn into an outline mask, one list a mask.</summary>
    public readonly List<List<string>> OutlineMasks = new();
    private List<string>? _mask;

    public readonly List<string> Calls = new();
    public readonly List<CameraPass> Passes = new();
    public readonly List<(Mesh Mesh, Matrix4x4 Model, SurfaceParams Surface)> Meshes = new();
    public readonly List<UiDrawCommand> Ui = new();

    public int Width => width;
    public int Height => height;

    public void BeginFrame() => Calls.Add("frame");
    public void EndFrame() => Calls.Add("end frame");

    public void BeginCamera(in CameraPass pass)
    {
        Passes.Add(pass);
        Calls.Add($"camera {pass.Viewport.X},{pass.Viewport.Y},{pass.Viewport.Width},{pass.Viewport.Height}");
    }

    public void EndCamera() => Calls.Add("end camera");

    /// <summary>Meshes are named after the object (tests give each material the object's name).</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        if (_mask != null)
        {
            _mask.Add(Label(surface));
            return;
        }
        Meshes.Add((mesh, model, surface));
        Calls.Add($"mesh {Label(surface)}");
    }

    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface)
    {
        foreach (var m in models) Meshes.Add((mesh, m, surface));
        Calls.Add($"instanced {Label(surface)} x{models.Length}");
    }

    public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface)
    {
        Triangles.Add((vertices.Length, surface, vertices.Length > 0 ? vertices[0].Color : default));
        Calls.Add($"triangles {vertices.Length}");
    }

    public bool BeginOutlineMask(in CameraPass pass)
    {
        _mask = new List<string>();
        Calls.Add("outline mask");
        return true;
    }

    public void EndOutlineMask(in CameraPass pass, in OutlineSettings settings)
    {
        OutlineMasks.Add(_mask ?? new List<string>());
        _mask = null;
        Outlines.Add(settings);
        Calls.Add("end outline mask");
    }

    public void DrawUi(IReadOnlyList<UiDrawCommand> commands)
    {
        Ui.AddRange(commands);
        Calls.Add($"ui {commands.Count}");
    }

    private string Label(in SurfaceParams s) => names != null && names.TryGetValue(s.Color, out var n) ? n : s.Color.ToString();
}
