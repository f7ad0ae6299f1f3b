using System.Diagnostics;
using System.Numerics;
using Inkfolk.Platform;
using R3;

// Cost of the canvas per frame: layout + pointer raycast + event delivery inside Engine.Step, and the
// draw list the backend asks for. Reports figures only.
// Usage: dotnet run -c Release --project bench/UiCanvas [-- panels frames]
int panels = args.Length > 0 ? int.Parse(args[0]) : 200;
int frames = args.Length > 1 ? int.Parse(args[1]) : 2000;

Log.WriteToConsole = false;
using var engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "inkfolk-bench-ui") });
var canvasObj = new SceneObject("Canvas");
canvasObj.AddComponent<Canvas>();
canvasObj.AddComponent<CanvasScaler>();
new SceneObject("EventSystem").AddComponent<EventSystem>();
int clicks = 0;
for (int i = 0; i < panels; i++)
{
    // A panel with a background, a button with an image and a label: four graphics, three levels deep.
    var panel = Element("panel" + i, canvasObj.Transform, (i % 10) * 100 - 450, (i / 10 % 18) * 100 - 850, 90, 90);
    panel.SceneObject.AddComponent<Image>();
    var group = panel.SceneObject.AddComponent<CanvasGroup>();
    group.Alpha = 0.9f;
    var button = Element("button", panel.Transform, 0, 0, 80, 40);
    button.SceneObject.AddComponent<Image>();
    var b = button.SceneObject.AddComponent<Button>();
    b.OnClick.Subscribe(_ => clicks++);
    var label = Element("label", button.Transform, 0, 0, 80, 40).SceneObject.AddComponent<Text>();
    label.Value = "Button " + i;
    label.FontSize = 20;
    var icon = Element("icon", panel.Transform, 0, 30, 20, 20).SceneObject.AddComponent<Image>();
    icon.Type = ImageType.Filled;
    icon.FillAmount = 0.5f;
}

var draw = engine.RequireService<IUiDrawSource>();
var list = new List<UiDrawCommand>();
var rng = new Random(1);
Vector2 at = default;
InputFrame Frame(int i)
{
    // The pointer jumps somewhere new every 20 frames and taps there.
    int phase = i % 20;
    if (phase == 0) at = new Vector2((float)rng.NextDouble() * 540, (float)rng.NextDouble() * 960);
    return new InputFrame
    {
        Delta = 1.0 / 60.0, ScreenWidth = 540, ScreenHeight = 960,
        PointerHeld = phase < 3, PointerPressed = phase == 0, PointerReleased = phase == 3,
        PointerX = at.X, PointerY = at.Y,
    };
}

for (int i = 0; i < 200; i++) { engine.Step(Frame(i)); list.Clear(); draw.CollectUi(engine, list); }

var stepTime = new Stopwatch();
var drawTime = new Stopwatch();
long allocBefore = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < frames; i++)
{
    var f = Frame(i);
    stepTime.Start();
    engine.Step(f);
    stepTime.Stop();
    list.Clear();
    drawTime.Start();
    draw.CollectUi(engine, list);
    drawTime.Stop();
}
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;

Console.WriteLine($"panels {panels} ({list.Count} draw commands), frames {frames}, clicks {clicks}");
Console.WriteLine($"Engine.Step (layout + raycast + events): {stepTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
Console.WriteLine($"CollectUi (layout + draw list):          {drawTime.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame");
Console.WriteLine($"allocated: {alloc / frames} bytes/frame");

static RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
{
    var o = new SceneObject(name);
    o.Transform.SetParent(parent, false);
    var rt = o.AddComponent<RectTransform>();
    rt.AnchoredPosition = new Vector2(x, y);
    rt.SizeDelta = new Vector2(w, h);
    return rt;
}
