using System.Numerics;
using Inkfolk.Platform;
using R3;

namespace Inkfolk.Bench.UiCanvas;

/// <summary>
/// A canvas of panels, each on a place of its own: the reference canvas is cut into a grid of as many cells
/// as there are panels (near-square cells), and a panel (a background, a button with an image and a label, and
/// a filled icon: four graphics, three levels deep) fills most of its cell.
/// </summary>
internal sealed class CanvasScene
{
    private readonly List<RectTransform> _panels = new();
    private readonly Random _rng = new(1);
    private Vector2 _at = new(Width / 2f, Height / 2f);
    private RectTransform _moving = null!;
    private Vector2 _home;

    private const int Width = 540, Height = 960;

    public int Columns { get; private init; }
    public int Rows { get; private init; }
    public int Clicks { get; private set; }

    public static CanvasScene Build(Engine engine, int panels)
    {
        engine.MakeCurrent();
        var reference = CanvasScaler.DefaultReferenceResolution;
        int columns = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(panels * reference.X / reference.Y)));
        int rows = (panels + columns - 1) / columns;
        float cell = MathF.Min(reference.X / columns, reference.Y / rows);
        var scene = new CanvasScene { Columns = columns, Rows = rows };
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<CanvasScaler>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        for (int i = 0; i < panels; i++)
        {
            float x = (i % columns + 0.5f) * cell - reference.X / 2, y = reference.Y / 2 - (i / columns + 0.5f) * cell;
            var panel = Element("panel" + i, canvasObj.Transform, x, y, cell * 0.9f, cell * 0.9f);
            scene._panels.Add(panel);
            panel.SceneObject.AddComponent<Image>();
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            var button = Element("button", panel.Transform, 0, 0, cell * 0.8f, cell * 0.4f);
            button.SceneObject.AddComponent<Image>();
            button.SceneObject.AddComponent<Button>().OnClick.Subscribe(_ => scene.Clicks++);
            var label = Element("label", button.Transform, 0, 0, cell * 0.8f, cell * 0.4f).SceneObject.AddComponent<Text>();
            label.Value = "Button " + i;
            label.FontSize = cell * 0.2f;
            var icon = Element("icon", panel.Transform, 0, cell * 0.3f, cell * 0.2f, cell * 0.2f).SceneObject.AddComponent<Image>();
            icon.Type = ImageType.Filled;
            icon.FillAmount = 0.5f;
        }
        scene._moving = scene._panels[scene._panels.Count / 2];
        scene._home = scene._moving.AnchoredPosition;
        return scene;
    }

    /// <summary>The pointer resting in the middle of the screen.</summary>
    public static InputFrame Still(int i) => new()
    {
        Delta = 1.0 / 60.0, ScreenWidth = Width, ScreenHeight = Height, PointerX = Width / 2f, PointerY = Height / 2f,
    };

    /// <summary>The pointer jumps somewhere new every 20 frames and taps there.</summary>
    public InputFrame Tapping(int i)
    {
        int phase = i % 20;
        if (phase == 0) _at = new Vector2((float)_rng.NextDouble() * Width, (float)_rng.NextDouble() * Height);
        return new InputFrame
        {
            Delta = 1.0 / 60.0, ScreenWidth = Width, ScreenHeight = Height,
            PointerHeld = phase < 3, PointerPressed = phase == 0, PointerReleased = phase == 3,
            PointerX = _at.X, PointerY = _at.Y,
        };
    }

    /// <summary>The middle panel sways sideways.</summary>
    public void MoveOne(int i) => _moving.AnchoredPosition = _home + new Vector2(MathF.Sin(i * 0.1f) * 30, 0);

    private static RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }
}
