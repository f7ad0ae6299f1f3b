namespace Inkfolk.Platform;

/// <summary>
/// Change stamps the canvas pass compares to skip work when nothing changed. <see cref="Structure"/>
/// moves when anything that decides which graphics draw, in what order and under which groups and
/// masks changes (enable, disable, activation, parenting, sibling order, group and raycast settings);
/// <see cref="Layout"/> moves when any canvas rectangle or canvas transform changes. Per thread, like
/// the engine.
/// </summary>
internal static class UiChange
{
    [ThreadStatic] public static int Structure;
    [ThreadStatic] public static int Layout;
    /// <summary>Moves when any graphic's look changes (colour, picture, text, fill).</summary>
    [ThreadStatic] public static int Visual;
}
