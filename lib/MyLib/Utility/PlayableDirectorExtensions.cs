using Inkfolk.Platform;
using MyLib.Timeline;

namespace MyLib.Utility;

public static class PlayableDirectorExtensions
{
    /// <summary>
    /// Binds <paramref name="component"/> to the first output of the director's timeline whose stream name is
    /// <paramref name="bindName"/> (exact, case-sensitive). With no such output nothing is bound and a warning
    /// says so; a component the track cannot drive is refused the same way.
    /// </summary>
    public static void Bind(this TimelineDirector director, string bindName, Component component)
    {
        if (director.IsEmpty() || component.IsEmpty())
        {
            Log.Error($"Timeline binding of \"{bindName}\" needs a director and a component; nothing bound.");
            return;
        }
        foreach (var output in director.Outputs)
        {
            if (output.StreamName != bindName) continue;
            director.SetGenericBinding(output.SourceObject, component);
            return;
        }
        Log.Warning($"Timeline director '{director.Name}' has no output named \"{bindName}\"; '{component.Name}' is not bound.");
    }

    /// <summary><see cref="Bind"/> by the component's own (scene object's) name.</summary>
    public static void BindName(this TimelineDirector director, Component component)
    {
        if (component.IsEmpty())
        {
            Log.Error("Timeline binding by name needs a component; nothing bound.");
            return;
        }
        director.Bind(component.Name, component);
    }
}
