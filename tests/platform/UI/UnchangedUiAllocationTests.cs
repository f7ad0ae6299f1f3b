using Inkfolk.Platform;
using Xunit;

namespace Inkfolk.Tests.Platform.UI;

/// <summary>
/// A canvas of 200 panels on distinct places that nothing changes: its frames, pointer pass and draw list
/// included, make no managed bytes once warm, wherever the pointer is and whether it moves.
/// </summary>
public sealed partial class UnchangedUiAllocationTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly UiKit _ui;

    public UnchangedUiAllocationTests()
    {
        _ui = new UiKit(_f);
        var canvas = _ui.Canvas();
        _ui.EventSystem();
        // 10 x 20 panels of 80 x 80 canvas units, 100 apart: the canvas is 1080 x 1920 units on a 540 x 960 screen.
        for (int row = 0; row < 20; row++)
            for (int column = 0; column < 10; column++)
            {
                var panel = _ui.Image($"panel {column},{row}", canvas, -450 + 100 * column, -950 + 100 * row, 80, 80);
                panel.SceneObject.AddComponent<Listener>();
            }
    }

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("resting over a panel")]
    [InlineData("resting between panels")]
    [InlineData("moving between two panels")]
    [InlineData("held down and still over a panel")]
    public void An_unchanged_canvas_makes_no_garbage_a_frame(string pointer)
    {
        var draw = new List<UiDrawCommand>();
        var source = _f.Engine.RequireService<IUiDrawSource>();
        void Frame(int i)
        {
            switch (pointer)
            {
                case "resting over a panel": _ui.Move(25, 25); break;
                case "resting between panels": _ui.Move(50, 50); break;
                case "moving between two panels": _ui.Move(i % 2 == 0 ? 25 : 75, 25); break;
                case "held down and still over a panel":
                    if (i == 0) _ui.Down(25, 25);
                    else _ui.Hold(25, 25);
                    break;
            }
            draw.Clear();
            source.CollectUi(_f.Engine, draw);
        }

        for (int i = 0; i < 60; i++) Frame(i);
        Assert.NotEmpty(draw);
        var bytes = new long[120];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame(60 + i);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(bytes.All(b => b == 0), $"{pointer}: the frames made {string.Join(", ", bytes)} bytes");
    }

    /// <summary>Takes every pointer event and keeps only the last one's name, so that the listening itself makes no garbage.</summary>
    private sealed partial class Listener : Component,
        IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public string Last = "";
        public void OnPointerDown(PointerEventData e) => Last = "down";
        public void OnPointerUp(PointerEventData e) => Last = "up";
        public void OnPointerClick(PointerEventData e) => Last = "click";
        public void OnPointerEnter(PointerEventData e) => Last = "enter";
        public void OnPointerExit(PointerEventData e) => Last = "exit";
    }
}
