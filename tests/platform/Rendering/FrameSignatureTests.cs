/*
 * Checks which changes to a scene alter the signature computed for a frame. The constructor builds
 * one small scene of a camera, a box and a text label and steps it once. The theory then takes a
 * signature, makes the single change named by its row, and takes another. Both the whole signature
 * and its view and UI part are compared, so a row fails on a missed change as well as on a false
 * one.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

/// <summary>
/// The signature of a frame's drawn content: unchanged while nothing on screen changes, changed by anything
/// that changes the picture; its framing part (size, cameras, UI) changed only by those.
/// </summary>
public class FrameSignatureTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly Camera _camera;
    private readonly MeshRenderer _box;
    private readonly Text _label;
    /// <summary>
    /// A copy, because Mesh.Box() hands the same mesh to all its callers and one case edits the
    /// vertices.
    /// </summary>
    private readonly Mesh _mesh = new(Mesh.Box());
    private readonly Material _material = new() { Color = new Color(0.2f, 0.4f, 0.6f, 1f) };

    public FrameSignatureTests()
    {
        _camera = new SceneObject("cam").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 0, -10);
        var obj = new SceneObject("box");
        _box = obj.AddComponent<MeshRenderer>();
        _box.Mesh = _mesh;
        _box.SharedMaterial = _material;
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var labelObj = new SceneObject("label");
        labelObj.Transform.SetParent(canvas.Transform, false);
        var rect = labelObj.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(300, 100);
        _label = labelObj.AddComponent<Text>();
        _label.Value = "PLAY";
        _label.FontSize = 40;
        // Stepped once at the size used for the first signature, so setting up the scene isn't
        // mistaken for a change.
        _f.Engine.Step(new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = 540, ScreenHeight = 960 });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A row whose framing changes also has a changed picture, since framing is part of it. The box
    /// rows change the picture alone, and stepping a frame in this still scene must change neither.
    /// </summary>
    public static TheoryData<string, bool, bool> Changes => new()
    {
        // change, picture changes, framing changes
        { "nothing", false, false },
        { "a frame stepped", false, false },
        { "box moved", true, false },
        { "box turned", true, false },
        { "box colour", true, false },
        { "box hidden", true, false },
        { "mesh edited", true, false },
        { "camera moved", true, true },
        { "camera clear colour", true, true },
        { "camera field of view", true, true },
        { "target size", true, true },
        { "label text", true, true },
        { "label colour", true, true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_signature_follows_what_is_drawn(string change, bool picture, bool framing)
    {
        var signature = new FrameSignature();
        int width = 540;
        ulong before = signature.Of(_f.Engine, width, 960);
        // ViewAndUi goes with the latest call of Of, so it is saved before the second call
        // replaces it.
        ulong framingBefore = signature.ViewAndUi;
        switch (change)
        {
            case "nothing": break;
            // Same size and nothing animated, so time passing by itself must not count as a
            // change.
            case "a frame stepped": _f.Engine.Step(new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = 540, ScreenHeight = 960 }); break;
            case "box moved": _box.Transform.Position += new Vector3(0.01f, 0, 0); break;
            case "box turned": _box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f); break;
            // Blue goes from 0.60 to 0.61, about two and a half levels of 255, so a small colour
            // change has to register too.
            case "box colour": _material.Color = new Color(0.2f, 0.4f, 0.61f, 1f); break;
            case "box hidden": _box.SceneObject.SetActive(false); break;
            // Assigning a new array is enough for the mesh to count as changed, with no call to
            // MarkChanged.
            case "mesh edited": _mesh.Vertices = _mesh.Vertices.Select(v => v * 1.5f).ToArray(); break;
            case "camera moved": _camera.Transform.Position += new Vector3(0, 0.01f, 0); break;
            case "camera clear colour": _camera.ClearColor = new Color(0.1f, 0.1f, 0.1f, 1f); break;
            case "camera field of view": _camera.FieldOfView += 1; break;
            // The scene stays untouched here. One pixel more in the width passed to Of has to be
            // enough.
            case "target size": width = 541; break;
            case "label text": _label.Value = "PLAY!"; break;
            case "label colour": _label.Color = new Color(1f, 0f, 0f, 1f); break;
        }
        ulong after = signature.Of(_f.Engine, width, 960);
        // Comparing with the expected flag tests both directions: a row marked false demands equal
        // signatures.
        Assert.Equal(picture, after != before);
        Assert.Equal(framing, signature.ViewAndUi != framingBefore);
    }
}
