using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>Helpers shared by the colour-sync components.</summary>
    internal static class ButtonGraphics
    {
        /// <summary>Every graphic below <paramref name="obj"/>: for each direct child in order, its graphics, then the same search inside it; the object's own are left out.</summary>
        public static void Below(SceneObject obj, List<Graphic> into)
        {
            foreach (var child in obj.Transform.Children)
            {
                into.AddRange(child.SceneObject.GetComponents<Graphic>());
                Below(child.SceneObject, into);
            }
        }

        public static Color Lerp(Color from, Color to, float t)
        {
            t = Math.Clamp(t, 0f, 1f);
            return new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
        }
    }
}
