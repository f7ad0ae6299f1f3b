/*
 * Builds scene objects in code, in layers: Child makes and parents a bare object, Box, Capsule and
 * Rect add their component to it, and Stretch, Label and Button build on Rect. Each helper returns
 * the component or object it made, so callers can go on adjusting it. No state is kept between
 * calls; Tone stands apart and computes a sound's samples.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Project.Game
{
    /// <summary>Small builders for the objects the game's scenes and templates are made of.</summary>
    internal static class SceneKit
    {
        /// <summary>
        /// The offset is written after parenting, so it counts from the parent; a null offset
        /// leaves the position that parenting gave.
        /// </summary>
        public static SceneObject Child(string name, Transform? parent, Vector3? localPosition = null)
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent, false);
            if (localPosition is Vector3 p) o.Transform.LocalPosition = p;
            return o;
        }

        /// <summary>
        /// The size becomes the object's scale, so children put under a box are scaled too; Capsule
        /// gives its measures to the mesh instead and leaves the scale alone.
        /// </summary>
        public static MeshRenderer Box(string name, Transform? parent, Vector3 position, Vector3 size, Color color, int layer = Layers.Default)
        {
            var o = Child(name, parent, position);
            o.Transform.LocalScale = size;
            o.Layer = layer;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box();
            r.SharedMaterial = Lit(color);
            return r;
        }

        public static MeshRenderer Capsule(string name, Transform? parent, Vector3 position, float radius, float height, Color color, int layer = Layers.Default)
        {
            var o = Child(name, parent, position);
            o.Layer = layer;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Capsule(radius, height);
            r.SharedMaterial = Lit(color);
            return r;
        }

        /// <summary>
        /// Makes a new material on every call, so recolouring one object's material does not touch
        /// another's.
        /// </summary>
        public static Material Lit(Color color) => new() { Color = color, Lit = true };

        // ---- UI ----

        public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
        {
            var o = Child(name, parent);
            o.Layer = Layers.UI;
            var rt = o.AddComponent<RectTransform>();
            rt.AnchorMin = anchorMin;
            rt.AnchorMax = anchorMax;
            rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            rt.AnchoredPosition = position;
            rt.SizeDelta = size;
            return rt;
        }

        /// <summary>
        /// With the anchors on the parent's opposite corners, the size is an addition to the
        /// parent's own, so zero covers it exactly.
        /// </summary>
        public static RectTransform Stretch(string name, Transform parent)
            => Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        public static Image Image(RectTransform rt, Color color, bool raycastTarget = true)
        {
            var img = rt.SceneObject.AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = raycastTarget;
            return img;
        }

        public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
        {
            var rt = Rect(name, parent, anchor, anchor, position, size);
            var t = rt.SceneObject.AddComponent<Text>();
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = color;
            // Text takes no touches, so a caption lying over a button does not catch the press
            // meant for the image below.
            t.RaycastTarget = false;
            return t;
        }

        public static AnimationButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, float fontSize = 72)
        {
            var rt = Rect(name, parent, anchor, anchor, position, size);
            var img = Image(rt, color);
            var b = rt.SceneObject.AddComponent<AnimationButton>();
            b.TargetGraphic = img;
            // The caption gets the button's full size around its centre, so the middle alignment
            // centres it on the button.
            var label = Label("Caption", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, fontSize, Color.White);
            label.Alignment = TextAlignment.MiddleCenter;
            return b;
        }

        /// <summary>A short tone with a quick fade, for the stand-in sounds.</summary>
        public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.4f)
        {
            const int rate = 22050;
            int n = (int)(rate * seconds);
            var samples = new float[n];
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                // Full volume until the last 0.05 s (1102.5 samples), then a straight fall that
                // avoids a click at the end. For 0.5 s, n is 11025: the fade starts at i = 9923
                // and the last sample has about 0.0009 of the volume. A tone shorter than 0.05 s
                // starts below full volume.
                float env = MathF.Min(1f, (n - i) / (rate * 0.05f));
                samples[i] = MathF.Sin(2 * MathF.PI * frequency * t) * volume * env;
            }
            return AudioClip.Create(name, samples, 1, rate);
        }
    }
}
