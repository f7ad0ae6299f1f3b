using System.Diagnostics;
using System.Numerics;
using Inkfolk.Bench;
using Inkfolk.Platform;
using R3;

// Cost of the canvas per frame: layout + pointer raycast + event delivery inside Engine.Step, and the
// draw list the backend asks for. Three scenarios on the same canvas: a frame with nothing changed
// (pointer still), a frame where one panel moves, and the pointer jumping about and tapping every 20
// frames. Reports figures only.
// Usage: dotnet run -c Release --project bench/UiCanvas [-- --panels N] [--frames N] [--warmup N] [--help]
var options = new BenchOptions("dotnet run -c Release --project bench/UiCanvas --",
    "Cost of the canvas per frame (Engine.Step and the draw list) with nothing changed, one panel moving, and the pointer tapping.");
var panelsOption = options.Int("--panels", 200, "panels of four graphics each");
var framesOption = options.Int("--frames", 2000, "frames measured in each scenario");
var warmupOption = options.Int("--warmup", 200, "frames run before each scenario is measured", min: 0);
if (options.Parse(args) is int exit) return exit;
int panels = panelsOption.Value, frames = framesOption.Value, warmup = warmupOption.Value;

using var bench = new BenchEngine();
var engine = bench.Engine;
var canvasObj = new SceneObject("Canvas");
canvasObj.AddComponent<Canvas>();
canvasObj.AddComponent<CanvasScaler>();
new SceneObject("EventSystem").AddComponent<EventSystem>();
int clicks = 0;
var panelList = new List<RectTransform>();
for (int i = 0; i < panels; i++)
{
    // A panel with a background, a button with an image and a label: four graphics, three levels deep.
    var panel = Element("panel" + i, canvasObj.Transform, (i % 10) * 100 - 450, (i / 10 % 18) * 100 - 850, 90, 90);
    panelList.Add(panel);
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
Vector2 at = new(270, 480);

InputFrame Still(int i) => new()
{
    Delta = 1.0 / 60.0, ScreenWidth = 540, ScreenHeight = 960, PointerX = 270, PointerY = 480,
};

InputFrame Tapping(int i)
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

Console.WriteLine($"panels {panels} ({panels * 4} graphics), frames {frames} a scenario");
Run("unchanged frame", Still, null);
var moving = panelList[panelList.Count / 2];
var home = moving.AnchoredPosition;
Run("one panel moves", Still, i => moving.AnchoredPosition = home + new Vector2(MathF.Sin(i * 0.1f) * 30, 0));
Run("pointer taps", Tapping, null);
Console.WriteLine($"clicks {clicks}");
return 0;

void Run(string name, Func<int, InputFrame> frame, Action<int>? change)
{
    for (int i = 0; i < warmup; i++) { change?.Invoke(i); engine.Step(frame(i)); list.Clear(); draw.CollectUi(engine, list); }
    var stepTime = new Stopwatch();
    var drawTime = new Stopwatch();
    long allocBefore = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        change?.Invoke(i);
        var f = frame(i);
        stepTime.Start();
        engine.Step(f);
        stepTime.Stop();
        list.Clear();
        drawTime.Start();
        draw.CollectUi(engine, list);
        drawTime.Stop();
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
    Console.WriteLine($"{name,-16} Engine.Step (layout + raycast + events) {stepTime.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} us/frame, "
        + $"CollectUi (layout + draw list) {drawTime.Elapsed.TotalMilliseconds * 1000 / frames,8:F1} us/frame, "
        + $"{list.Count} commands, {alloc / frames} bytes/frame");
}

static RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
{
    var o = new SceneObject(name);
    o.Transform.SetParent(parent, false);
    var rt = o.AddComponent<RectTransform>();
    rt.AnchoredPosition = new Vector2(x, y);
    rt.SizeDelta = new Vector2(w, h);
    return rt;
}
