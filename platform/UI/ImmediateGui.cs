using System.Numerics;

namespace Inkfolk.Platform;

/// <summary>
/// A component drawn in the immediate-mode pass: called once per drawing pass (the host may draw more
/// than one pass in a frame), after every canvas, with screen-pixel drawing calls. It takes part while
/// registered with <see cref="ImmediateGui.Register"/> (in its enable step) and until <see cref="ImmediateGui.Unregister"/>.
/// </summary>
public interface IImmediateGuiDrawer
{
    void OnImmediateGui(ImmediateGui gui);
}

/// <summary>The immediate-mode drawers of one engine, in the order they registered.</summary>
internal sealed class ImmediateGuiDrawers
{
    public readonly List<IImmediateGuiDrawer> Items = new();
}

/// <summary>Drawing calls of the immediate-mode pass, in screen pixels with the origin at the bottom-left.</summary>
public readonly struct ImmediateGui
{
    private readonly List<UiDrawCommand> _output;

    internal ImmediateGui(List<UiDrawCommand> output, Engine engine)
    {
        _output = output;
        Engine = engine;
    }

    public Engine Engine { get; }

    public static void Register(Engine engine, IImmediateGuiDrawer drawer)
    {
        var list = Drawers(engine).Items;
        if (!list.Contains(drawer)) list.Add(drawer);
    }

    public static void Unregister(Engine engine, IImmediateGuiDrawer drawer) => Drawers(engine).Items.Remove(drawer);

    internal static ImmediateGuiDrawers Drawers(Engine engine) => engine.RequireService<ImmediateGuiDrawers>();

    public void DrawTexture(Rect rect, Texture? texture, Color tint)
    {
        if (tint.A <= 0) return;
        _output.Add(new UiDrawCommand { Kind = UiDrawKind.Quad, Rect = rect, Color = tint, Texture = texture, Uv = new Rect(0, 0, 1, 1) });
    }

    public void Label(Rect rect, string text, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter)
        => _output.Add(new UiDrawCommand { Kind = UiDrawKind.Text, Rect = rect, Color = color, Text = text, FontSize = fontSize, Alignment = alignment });

    public Vector2 ScreenSize => new(Engine.Device.ScreenWidth, Engine.Device.ScreenHeight);
}
