/*
 * Builds ready-made scene objects, so callers get a configured component back instead of wiring
 * parents, layers and materials themselves. Child makes every object here: Box and Capsule add a
 * mesh and a lit material to it, while Rect turns it into a UI rectangle on which Stretch, Label,
 * Panel, Icon and Button are built. Button combines several of these with an animator whose
 * controller is made once and shared by all buttons. Tone stands apart and computes a sound clip
 * sample by sample.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Game.UI;

namespace Project.Game
{
    /// <summary>Small builders for the objects the game's scenes and templates are made of.</summary>
    internal static class SceneKit
    {
        /// <summary>
        /// Parents first and positions second, so the position given is read in the parent's space.
        /// A null position leaves the transform's own value alone, which Rect relies on because it
        /// places the object through anchors instead.
        /// </summary>
        public static SceneObject Child(string name, Transform? parent, Vector3? localPosition = null)
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent, false);
            if (localPosition is Vector3 p) o.Transform.LocalPosition = p;
            return o;
        }

        /// <summary>
        /// The size goes into the object's scale, not into the mesh, so anything later parented
        /// under the box is stretched with it. Capsule differs: its radius and height are built
        /// into the mesh and its scale is untouched.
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
        /// Makes a new material on each call, so recolouring one object's material leaves the
        /// others as they are.
        /// </summary>
        public static Material Lit(Color color) => new() { Color = color, Lit = true };

        // ---- UI ----

        public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
        {
            // No position is passed to Child; the anchors, pivot and anchored position set below
            // decide where the rectangle lies.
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
        /// With the anchors at the parent's corners and a zero size delta, the rectangle matches
        /// the parent's and follows it when it is resized.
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

        /// <summary>
        /// The one anchor serves as both minimum and maximum, so size is the label's real size and
        /// does not depend on the parent's.
        /// </summary>
        public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
        {
            var rt = Rect(name, parent, anchor, anchor, position, size);
            var t = rt.SceneObject.AddComponent<Text>();
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = color;
            // Text takes no pointer hits, so a caption lying over a button's face does not catch
            // the press meant for the face.
            t.RaycastTarget = false;
            return t;
        }

        /// <summary>
        /// A rounded panel (nine-sliced). With a shadow, the object named <paramref name="name"/> holds the
        /// soft shadow and then the face (drawn in that order); the face is returned, its parent places both.
        /// </summary>
        public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool shadow = false)
        {
            var rt = Rect(name, parent, anchor, anchor, position, size);
            var faceRt = rt;
            if (shadow)
            {
                // Stretched over the panel, 40 units larger and 10 lower: the shadow shows 20
                // units at the left and right, 10 above and 30 below.
                var s = Rect("Shadow", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -10), new Vector2(40, 40));
                var si = Image(s, new Color(0.05f, 0.08f, 0.2f, 0.45f), raycastTarget: false);
                si.Sprite = UiArt.Shadow;
                si.Type = ImageType.Sliced;
                faceRt = Rect("Face", rt.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            }
            var img = Image(faceRt, color);
            img.Sprite = UiArt.RoundedRect;
            img.Type = ImageType.Sliced;
            return img;
        }

        /// <summary>A picture from the screens' art, sized in canvas units.</summary>
        public static Image Icon(string name, Transform parent, Sprite sprite, Vector2 anchor, Vector2 position, Vector2 size, Color color)
        {
            var img = Image(Rect(name, parent, anchor, anchor, position, size), color, raycastTarget: false);
            img.Sprite = sprite;
            img.PreserveAspect = true;
            return img;
        }

        /// <summary>
        /// A casual-game button: a coloured rounded face over a darker edge, a white caption (and/or an
        /// icon), a press that sinks and squeezes it (animator states "Normal", "Down", "Up" on unscaled
        /// time, so it also moves in a paused dialog) and a darker face while pressed.
        /// </summary>
        public static AnimationButton Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
            Color color, float fontSize = 72, Color? edge = null, Sprite? icon = null, Color? captionColor = null)
        {
            var rt = Rect(name, parent, anchor, anchor, position, size);
            // Same size as the face but 12 units lower, and created before it, so just a strip of
            // the edge shows under the face.
            var edgeRt = Rect("Edge", rt.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -12), Vector2.Zero);
            var edgeImg = Image(edgeRt, edge ?? Darker(color), raycastTarget: false);
            edgeImg.Sprite = UiArt.RoundedRect;
            edgeImg.Type = ImageType.Sliced;
            var faceRt = Rect("Face", rt.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            // The face keeps the default raycastTarget of true, unlike the edge, icon and caption,
            // so it is the part that receives presses.
            var face = Image(faceRt, color);
            face.Sprite = UiArt.RoundedRect;
            face.Type = ImageType.Sliced;
            var button = rt.SceneObject.AddComponent<Button>();
            button.TargetGraphic = face;
            var colors = ColorBlock.Default;
            colors.PressedColor = new Color(0.82f, 0.82f, 0.85f, 1f);
            colors.DisabledColor = new Color(0.7f, 0.7f, 0.7f, 0.6f);
            colors.FadeDuration = 0.06f;
            button.Colors = colors;
            var animator = rt.SceneObject.AddComponent<Animator>();
            animator.Controller = ButtonController.Value;
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            var ab = rt.SceneObject.AddComponent<AnimationButton>();
            float textWidth = size.X - 40;
            if (icon != null)
            {
                float side = Math.Min(size.Y, size.X) * 0.62f;
                // An icon alone is centred; beside a caption it starts 30 units in from the left
                // edge. For a 400 x 120 button, side is 74.4 and x is -200 + 30 + 37.2 = -132.8.
                float x = caption.Length == 0 ? 0 : -size.X / 2 + 30 + side / 2;
                Icon("Icon", faceRt.Transform, icon, new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(side, side), captionColor ?? Color.White);
                if (caption.Length > 0) textWidth -= side + 20;
            }
            if (caption.Length > 0)
            {
                // Moves the caption right by half the width the icon took, which keeps its right
                // margin at 20 units. In the 400 x 120 example textWidth is 360 - 94.4 = 265.6 and
                // offset 47.2, so the text runs from -85.6 to 180, 10 units clear of the icon.
                float offset = icon != null ? (size.X - 40 - textWidth) / 2 : 0;
                var label = Label("Caption", faceRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(offset, 0), new Vector2(textWidth, size.Y), caption, fontSize, captionColor ?? Color.White);
                label.Alignment = TextAlignment.MiddleCenter;
            }
            return ab;
        }

        /// <summary>
        /// Scales the three colour channels and keeps alpha, so a see-through colour stays equally
        /// see-through.
        /// </summary>
        public static Color Darker(Color c, float f = 0.7f) => new(c.R * f, c.G * f, c.B * f, c.A);

        /// <summary>
        /// Built when the first button is made and then shared, so the clips must hold no state of
        /// a single button; they work from the pose and time they are handed. The state names come
        /// from AnimationButton's constants and must stay in step with it.
        /// </summary>
        private static readonly Lazy<AnimatorController> ButtonController = new(() =>
        {
            var controller = new AnimatorController("AnimationButton");
            var normal = controller.AddState(AnimationButton.NormalStateName, new AnimationClip("Normal", 0f, (p, _) => Scale(p, 1f)));
            // No transition leads out of this state, so the button stays sunk until another state
            // is played.
            controller.AddState(AnimationButton.DownStateName, new AnimationClip("Down", 0f, (p, _) => Scale(p, 0.92f)));
            var up = controller.AddState(AnimationButton.UpStateName, new AnimationClip("Up", 0.18f, (p, t) =>
            {
                // From pressed to a small overshoot and back to rest.
                float k = t / 0.18f;
                // Runs 0.92 to 1.03 in the first half and 1.03 to 1 in the second. It starts at
                // the Down scale and ends at the Normal scale, so neither change of state jumps;
                // alter those values together. The 0.18 in k must likewise equal the clip's
                // length.
                Scale(p, k < 0.5f ? 0.92f + 0.22f * k : 1.03f - 0.06f * (k - 0.5f));
            }));
            controller.AddTransition(up, normal).WithExitTime(1f);
            controller.DefaultState = normal;
            return controller;
        });

        private static void Scale(Pose pose, float s) => pose.SetLocalScale("", new Vector3(s, s, 1f));

        /// <summary>A short tone with a quick fade (the engine demo's test of the audio device).</summary>
        public static AudioClip Tone(string name, float frequency, float seconds, float volume = 0.4f)
        {
            const int rate = 22050;
            // The fraction is dropped: 0.5 seconds gives 11025 samples.
            int n = (int)(rate * seconds);
            var samples = new float[n];
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)rate;
                // Full level until the last 0.05 seconds, then a straight fall to nearly zero,
                // which avoids a click at the end; the start needs no fade because the sine begins
                // at 0. A tone shorter than 0.05 seconds never reaches full level: at 0.02 seconds
                // it starts at 441 / 1102.5 = 0.4.
                float env = MathF.Min(1f, (n - i) / (rate * 0.05f));
                samples[i] = MathF.Sin(2 * MathF.PI * frequency * t) * volume * env;
            }
            return AudioClip.Create(name, samples, 1, rate);
        }
    }
}
