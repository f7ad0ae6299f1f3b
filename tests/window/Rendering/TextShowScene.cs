/*
 * Builds a fixed scene for judging text by eye; nothing here is measured or returned. Build makes
 * the engine current, sets up the camera and sun, then places everything through three helpers:
 * one for boxes, one for text in the world and one for canvas rows. The canvas rows share a
 * running y that each call moves down, so their order in the code is their order on screen.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Rendering;

/// <summary>
/// A scene for looking at text: rich canvas labels (colours, faces, sizes, wrapping, a half-shown caption
/// above the whole one, tags shown as they are) over a small course with labels in the world, one of them
/// behind a wall.
/// </summary>
internal static class TextShowScene
{
    public static void Build(Engine engine)
    {
        // Has to come first: the objects below are created without naming an engine, so they
        // depend on the current one.
        engine.MakeCurrent();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearColor = new Color(0.55f, 0.72f, 0.9f);
        cam.Transform.Position = new Vector3(0, 4.5f, -14);
        cam.Transform.LookAt(new Vector3(0, 2.8f, 0));
        var sun = new SceneObject("Sun").AddComponent<DirectionalLight>();
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);

        // The ground's top face lies at y = -0.5 + 1 / 2 = 0; the two boxes after it are raised by
        // half their height to stand on it (0.6 for 1.2, 0.8 for 1.6).
        Solid(new Vector3(0, -0.5f, 2), new Vector3(14, 1, 10), new Color(0.45f, 0.6f, 0.35f));
        Solid(new Vector3(-1.8f, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), new Color(0.85f, 0.2f, 0.2f));
        Solid(new Vector3(1.5f, 0.8f, -1f), new Vector3(1.6f, 1.6f, 0.3f), new Color(0.6f, 0.6f, 0.65f)); // a wall

        World("<b>GOAL</b> <color=#ffcc00>\u2605</color>", new Vector3(-1.8f, 1.7f, 0), 0.5f, Quaternion.Identity);
        // Centred at z = 0.5 while the wall is at z = -1, so from the camera at z = -14 the wall
        // comes first and should cover this text.
        World("<color=#ff8800>behind the wall</color>", new Vector3(1.5f, 0.9f, 0.5f), 0.4f, Quaternion.Identity);
        World("<color=#2040ff>turned</color> <i>label</i>", new Vector3(0.2f, 2.6f, 1f), 0.4f, MathUtil.Euler(0, 0, 15));

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        float y = 860;
        Label(canvas, ref y, "Score <color=#ffcc00><b>1234</b></color> pts", TextAlignment.MiddleLeft);
        Label(canvas, ref y, "<size=40>small</size> <size=90>big</size> <i>italic</i> <b><i>bold italic</i></b>", TextAlignment.MiddleLeft);
        Label(canvas, ref y, "A <color=red>wrapped</color> line of <b>rich</b> text that breaks <color=#00aa00>on its visible words</color> only", TextAlignment.UpperLeft, wrap: true, height: 200);
        // Same words and alignment as the next row, but the colour's final 00 makes the end
        // transparent; the visible letters line up with those below only if the hidden ones still
        // take up room.
        Label(canvas, ref y, "Hello wor<color=#ffffff00>ld, still hidden</color>", TextAlignment.MiddleCenter);
        Label(canvas, ref y, "Hello world, still hidden", TextAlignment.MiddleCenter);
        Label(canvas, ref y, "<u>x</u> 1 < 2 <color=#zz>c", TextAlignment.MiddleRight);
    }

    private static void Solid(Vector3 position, Vector3 scale, Color color)
    {
        var obj = new SceneObject("Solid");
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box();
        r.SharedMaterial = new Material(Shader.Lit) { Color = color };
    }

    private static void World(string text, Vector3 position, float size, Quaternion rotation)
    {
        var label = new SceneObject("World Label").AddComponent<WorldText>();
        label.Transform.Position = position;
        label.Transform.Rotation = rotation;
        label.FontSize = size;
        label.RichText = true;
        label.Value = text;
    }

    private static void Label(SceneObject canvas, ref float y, string text, TextAlignment alignment, bool wrap = false, float height = 100)
    {
        var o = new SceneObject("Label");
        o.Transform.SetParent(canvas.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1000, height);
        // Here y is the row's top edge: the first row is placed at 860 - 50 = 810 and leaves y at
        // 750, a gap of 10 under its bottom edge.
        rt.AnchoredPosition = new Vector2(0, y - height / 2);
        y -= height + 10;
        o.AddComponent<Image>().Color = new Color(0, 0, 0, 0.35f);
        var child = new SceneObject("Text");
        child.Transform.SetParent(o.Transform, false);
        var crt = child.AddComponent<RectTransform>();
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = Vector2.One;
        // Relative to the stretched anchors, so the text is 20 narrower than its 1000 wide
        // backing, and follows the row's height.
        crt.SizeDelta = new Vector2(-20, 0);
        var label = child.AddComponent<Text>();
        label.RichText = true;
        label.FontSize = 60;
        label.Color = Color.White;
        label.WordWrap = wrap;
        label.Alignment = alignment;
        label.Value = text;
    }
}
