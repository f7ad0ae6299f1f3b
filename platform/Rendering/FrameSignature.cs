using System.Numerics;
using System.Runtime.InteropServices;

namespace Inkfolk.Platform;

/// <summary>
/// A device that draws nothing and folds every call it gets into one 64-bit value: the frame's drawn
/// content (camera passes and their light, each mesh with its version, model matrix and surface, the
/// triangles, texts and outlines, and the UI list). Two frames with the same signature put the same
/// picture on a target of the same size, so a window can leave a still picture on screen instead of
/// drawing it again. Equal pictures may differ in signature (a float's sign of zero); that only costs
/// a frame drawn for nothing.
/// </summary>
public sealed class FrameSignature : IRenderDevice, IOutlineRenderDevice
{
    private const ulong Prime1 = 0x9E3779B185EBCA87UL;
    private const ulong Prime2 = 0xC2B2AE3D27D4EB4FUL;
    private ulong _hash;
    private ulong _frame;

    /// <summary>
    /// The part of the last signature that frames the picture: the target's size, the camera passes and the UI
    /// list. When it holds still while the signature changes, only things in the world move under still cameras.
    /// </summary>
    public ulong ViewAndUi { get; private set; }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>
    /// The signature of the frame <see cref="SceneRenderer"/> would draw now on a target of this size;
    /// <paramref name="extra"/> is folded in too (what the host draws beside the scene, such as its scale).
    /// </summary>
    public ulong Of(Engine engine, int width, int height, ulong extra = 0)
    {
        Width = width;
        Height = height;
        _hash = Prime2;
        _frame = Prime1;
        Add((ulong)(uint)width << 32 | (uint)height);
        Add(extra);
        _frame = Mix(_frame, _hash);
        SceneRenderer.Render(engine, this);
        ViewAndUi = Finish(_frame);
        return Finish(_hash);
    }

    private void Add(ulong v) => _hash = Mix(_hash, v);

    private static ulong Mix(ulong h, ulong v) => BitOperations.RotateLeft(h ^ (v * Prime1), 31) * Prime2;

    // What is added between Mark and Frame is hashed on its own, then folded into both the whole and the framing hash.
    private ulong Mark()
    {
        ulong saved = _hash;
        _hash = Prime2;
        return saved;
    }

    private void Frame(ulong saved)
    {
        ulong part = _hash;
        _hash = Mix(saved, part);
        _frame = Mix(_frame, part);
    }

    private void AddBytes(ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        for (int i = 0; i < words.Length; i++) Add(words[i]);
        ulong tail = 0;
        for (int i = words.Length * 8; i < bytes.Length; i++) tail = tail << 8 | bytes[i];
        Add(tail ^ (ulong)bytes.Length);
    }

    private void AddValue<T>(in T value) where T : unmanaged => AddBytes(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in value)));

    private void AddValues<T>(ReadOnlySpan<T> values) where T : unmanaged => AddBytes(MemoryMarshal.AsBytes(values));

    private void Add(string? text)
    {
        if (text == null) { Add(0x5EED); return; }
        AddBytes(MemoryMarshal.AsBytes(text.AsSpan()));
    }

    private void Add(Texture? texture)
    {
        if (texture == null) { Add(0); return; }
        Add((ulong)(uint)texture.InstanceId << 32 | (uint)texture.Version);
        Add((ulong)texture.Filter << 8 | (ulong)texture.Wrap);
    }

    private void Add(Mesh mesh) => Add((ulong)(uint)mesh.InstanceId << 32 | (uint)mesh.Version);

    private void Add(in SurfaceParams s)
    {
        AddValue(s.Color);
        Add(s.MainTexture);
        Add(s.SubTexture);
        AddValue(new Vector4(s.TexLerp, s.TextureScale.X, s.TextureScale.Y, s.TextureOffset.X));
        AddValue(s.TextureOffset.Y);
        Add((s.Lit ? 1UL : 0) | (s.Transparent ? 2UL : 0) | (s.DoubleSided ? 4UL : 0) | (ulong)s.Blend << 8);
    }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= Prime1;
        h ^= h >> 29;
        return h;
    }

    public void BeginFrame() => Add(1);

    public void BeginCamera(in CameraPass pass)
    {
        ulong mark = Mark();
        Add(2);
        AddValue(pass.Viewport);
        Add((ulong)pass.ClearFlags | (pass.Orthographic ? 1UL << 32 : 0));
        AddValue(pass.ClearColor);
        AddValue(pass.View);
        AddValue(pass.Projection);
        AddValue(pass.CameraPosition);
        AddValue(pass.CameraForward);
        var light = pass.Light;
        AddValue(light.Direction);
        AddValue(light.Color);
        AddValue(light.Intensity);
        AddValue(light.Ambient);
        Frame(mark);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in SurfaceParams surface)
    {
        Add(3);
        Add(mesh);
        AddValue(model);
        Add(surface);
    }

    public void DrawMeshInstanced(Mesh mesh, ReadOnlySpan<Matrix4x4> models, in SurfaceParams surface)
    {
        Add(4);
        Add(mesh);
        AddValues(models);
        Add(surface);
    }

    public void DrawTriangles(ReadOnlySpan<ColorVertex> vertices, in SurfaceParams surface)
    {
        Add(5);
        AddValues(vertices);
        Add(surface);
    }

    public void DrawGizmos(ReadOnlySpan<ColorVertex> lines, ReadOnlySpan<ColorVertex> triangles)
    {
        Add(6);
        AddValues(lines);
        AddValues(triangles);
    }

    public void DrawWorldText(ReadOnlySpan<WorldTextRun> runs)
    {
        Add(7);
        foreach (var run in runs)
        {
            Add(run.Text);
            AddValue(run.Origin);
            AddValue(run.Right);
            AddValue(run.Up);
            AddValue(run.Size);
            AddValue(run.Color);
            Add((ulong)run.Style);
        }
    }

    public void EndCamera() => Add(8);

    public void DrawUi(IReadOnlyList<UiDrawCommand> commands)
    {
        ulong mark = Mark();
        Add(9);
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            Add((ulong)c.Kind | (ulong)c.Alignment << 8 | (ulong)c.Style << 16 | (c.Clip.HasValue ? 1UL << 32 : 0));
            AddValue(c.Rect);
            AddValue(c.Rotation);
            AddValue(c.Color);
            Add(c.Texture);
            AddValue(c.Uv);
            Add(c.Text);
            AddValue(c.FontSize);
            if (c.Clip is Rect clip) AddValue(clip);
        }
        Frame(mark);
    }

    public void EndFrame() => Add(10);

    public bool BeginOutlineMask(in CameraPass pass)
    {
        Add(11);
        return true;
    }

    public void EndOutlineMask(in CameraPass pass, in OutlineSettings settings)
    {
        Add(12);
        Add((ulong)(uint)settings.LayerMask | (settings.CutOut ? 1UL << 32 : 0));
        AddValue(settings.Color);
        AddValue(settings.Offset);
    }
}
