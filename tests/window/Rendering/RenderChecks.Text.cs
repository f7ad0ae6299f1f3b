/*
 * Builds scenes that contain text and judges their pictures by where pixels of a given colour lie.
 * TextChecks supplies the checks that RenderChecks.All takes in. Each build step runs in the
 * picture program, which draws the PNG, and again in the test on a headless engine, whose camera
 * tells where world points project. The verdict step searches the decoded picture with Find and a
 * colour test, and returns null on success or a message. Pixels count from the bottom-left, so
 * found boxes and projected points compare directly.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Rendering;

/// <summary>Text checks: rich runs on the canvas in their colours, and labels in the world where they project.</summary>
internal static partial class RenderChecks
{
    /// <summary>
    /// The five colour tests exclude one another, and black, white and the blue Sky pass none of
    /// them. Weak edge pixels drop out too: red at half strength over black, (0.5, 0, 0), is not
    /// counted.
    /// </summary>
    private static bool IsRed(Color c) => c.R > 0.5f && c.G < 0.35f && c.B < 0.35f;
    private static bool IsGreen(Color c) => c.G > 0.5f && c.R < 0.35f && c.B < 0.35f;
    private static bool IsYellow(Color c) => c.R > 0.6f && c.G > 0.6f && c.B < 0.35f;
    private static bool IsMagenta(Color c) => c.R > 0.5f && c.B > 0.5f && c.G < 0.35f;
    private static bool IsCyan(Color c) => c.G > 0.5f && c.B > 0.5f && c.R < 0.35f;

    /// <summary>The box around the pixels that pass <paramref name="test"/> inside <paramref name="area"/> (all of the picture when null).</summary>
    private static (int Count, Rect Box) Find(PngImage png, Func<Color, bool> test, Rect? area = null)
    {
        // The edges start at reversed extremes, so the first matching pixel sets all four.
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int y = 0; y < png.Height; y++)
            for (int x = 0; x < png.Width; x++)
            {
                if (area is Rect a && !a.Contains(new Vector2(x, y))) continue;
                if (!test(png.Pixels[y * png.Width + x])) continue;
                count++;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
        // Both end pixels belong to the box, hence the + 1: matches in columns 10 to 29 give width
        // 20 and XMax 30. With no match the edges still hold their extremes, so a default box is
        // returned.
        return (count, count == 0 ? default : new Rect(x0, y0, x1 - x0 + 1, y1 - y0 + 1));
    }

    private static Camera? MainCamera(Engine engine)
    {
        // Find is given no engine, so the right one must be current first; "cam" is the name
        // MakeCamera gives.
        engine.MakeCurrent();
        return SceneObject.Find("cam")?.GetComponent<Camera>();
    }

    private static Check[] TextChecks() =>
    [
        // Red, hidden and green runs: each colour where its run stands, and the hidden run's space empty.
        new("rich-text-runs", _ =>
            {
                MakeCamera(new Vector3(0, 0, -5), Color.Black);
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>();
                var o = new SceneObject("Label");
                o.Transform.SetParent(canvas.Transform, false);
                o.AddComponent<RectTransform>().SizeDelta = new Vector2(1080, 600);
                var label = o.AddComponent<Text>();
                label.RichText = true;
                label.FontSize = 180;
                label.Color = Color.White;
                label.Value = "<color=#ff0000>MM</color><color=#00ff0000>MM</color><color=#00ff00>MM</color>";
            },
            [],
            (_, png) =>
            {
                var red = Find(png, IsRed);
                var green = Find(png, IsGreen);
                // Must come before the boxes are compared: a run without pixels has a default box,
                // whose position means nothing.
                if (red.Count < 20 || green.Count < 20) return $"red {red.Count} and green {green.Count} pixels: a run was not drawn in its colour";
                if (red.Box.XMax >= green.Box.XMin) return $"red {red.Box} is not left of green {green.Box}";
                // All three runs hold the same two letters, so a hidden run that keeps its space
                // leaves a gap near the red run's width.
                float gap = green.Box.XMin - red.Box.XMax;
                if (gap < 0.7f * red.Box.Width) return $"the hidden run's place is {gap} px, the red run {red.Box.Width} px wide";
                // Two columns are left out at each side to avoid soft glyph edges: red up to 30
                // and green from 50 leave 32 to 48.
                var between = new Rect(red.Box.XMax + 2, 0, gap - 4, png.Height);
                var drawn = Find(png, c => MathF.Max(c.R, MathF.Max(c.G, c.B)) > 0.2f, between);
                return drawn.Count == 0 ? null : $"{drawn.Count} pixels drawn where the hidden run stands";
            }),
        // A bullet in the world, drawn where its object projects.
        new("world-label-at-its-point", _ =>
            {
                MakeCamera(new Vector3(0, 0, -5), Sky);
                var label = new SceneObject("Label").AddComponent<WorldText>();
                label.Transform.Position = new Vector3(0.6f, 0.9f, 0);
                label.FontSize = 1.2f;
                label.RichText = true;
                label.Value = "<color=#ffff00>\u2022</color>";
            },
            [],
            (engine, png) =>
            {
                var cam = MainCamera(engine)!;
                var at = cam.WorldToScreenPoint(new Vector3(0.6f, 0.9f, 0));
                // Font size in pixels at the label's distance of 5, where the view is 2 * 5 *
                // tan(fov / 2) units high. At 60 degrees that is 5.77 units, so size is about 42
                // px and the tolerance about 8 px.
                float size = 1.2f * H / (2 * 5 * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2));
                var yellow = Find(png, IsYellow);
                if (yellow.Count < 20) return $"{yellow.Count} yellow pixels: the label was not drawn";
                var centre = yellow.Box.Center;
                return Vector2.Distance(centre, new Vector2(at.X, at.Y)) <= 0.2f * size ? null
                    : $"the bullet's centre {centre} is far from its projected point ({at.X}, {at.Y}), size {size} px";
            }),
        // Labels against the course: one behind a box is hidden by it, one in front of it shows over it.
        new("world-label-depth", _ =>
            {
                MakeCamera(new Vector3(0, 0, -5), Sky);
                Solid(Mesh.Box(), Vector3.Zero, Color.Red, scale: new Vector3(1.5f, 1.5f, 1.5f));
                WorldLabel("<color=#ff00ff>\u2022</color>", new Vector3(0, 0, 1));
                // Same colour and depth as the hidden label but clear of the box, so an empty
                // search over the box cannot pass merely because no label was drawn.
                WorldLabel("<color=#ff00ff>\u2022</color>", new Vector3(0, -1.8f, 1));
                WorldLabel("<color=#00ffff>\u2022</color>", new Vector3(0, 0.2f, -1));
            },
            [(W / 2 - 20, H / 2 - 20, Color.Red)],
            (engine, png) =>
            {
                var cam = MainCamera(engine)!;
                // Corners of the box's front face, at half its 1.5 scale; the area is then shrunk
                // by a pixel on each side to skip the edges.
                var lo = cam.WorldToScreenPoint(new Vector3(-0.75f, -0.75f, -0.75f));
                var hi = cam.WorldToScreenPoint(new Vector3(0.75f, 0.75f, -0.75f));
                var box = new Rect(lo.X + 1, lo.Y + 1, hi.X - lo.X - 2, hi.Y - lo.Y - 2);
                var hidden = Find(png, IsMagenta, box);
                if (hidden.Count > 0) return $"{hidden.Count} pixels of the label behind the box show through it";
                var below = Find(png, IsMagenta);
                if (below.Count < 20) return $"{below.Count} pixels of the label below the box: world labels were not drawn";
                var front = Find(png, IsCyan, box);
                return front.Count >= 20 ? null : $"{front.Count} pixels of the label in front of the box";
            }),
    ];

    private static void WorldLabel(string text, Vector3 position)
    {
        var label = new SceneObject("Label").AddComponent<WorldText>();
        label.Transform.Position = position;
        label.FontSize = 1f;
        label.RichText = true;
        label.Value = text;
    }
}
