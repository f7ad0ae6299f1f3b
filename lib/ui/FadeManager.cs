/*
 * Covers the screen with a tinted quad and, separately, blends one picture into another on a
 * material. In FadeManager, starting a fade only stores a closure in fadeFunc and resets the
 * timer; OnImmediateGui then advances the timer, lets the closure set fadeAlpha, and draws the
 * quad. CustomFadeMaterial shares no state with it: a routine drives the blend, while
 * changeCallback holds the work that completes it. That closure runs either when the routine ends
 * or from OnDisable, whichever comes first.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// A full-screen tinted quad drawn in the immediate-mode pass. Fades in by itself after creation
    /// (covered for two frames, then revealed in 0.5 s) and can fade out and load a scene. Each drawing
    /// pass advances the fade by the unscaled frame step.
    /// </summary>
    public sealed class FadeManager : SingletonComponent<FadeManager>, IImmediateGuiDrawer
    {
        public bool isAutoFadeIn = true;
        public Color fadeColor = Color.Black;
        [NotSerialized] public Action? onFadeInEnd;
        [NotSerialized] public Action? onFadeOutEnd;

        private Texture? texture;
        private float fadeAlpha;
        private bool isFading;
        private float timer;
        private Action<float> fadeFunc = ActionExtensions.EmptyActionFloat;

        public bool IsFading => isFading;
        public float FadeAlpha => fadeAlpha;

        protected override void OnCreate()
        {
            if (CheckInstance()) return;
            if (isAutoFadeIn)
            {
                isFading = true;
                fadeAlpha = 1;
                // Until FadeIn replaces it, fadeFunc is the empty action, so the passes in between
                // leave fadeAlpha at 1; FadeIn then restarts the timer from 0.
                this.CallWaitForFrame(2, () => FadeIn(0.5f));
            }
            texture = Texture.Solid(Color.White, 2, 2, "FadeTexture");
        }

        protected override void OnEnable() => ImmediateGui.Register(Engine, this);

        /// <summary>
        /// The fade advances inside the drawing pass, so while unregistered it stands still and its
        /// end callbacks wait.
        /// </summary>
        protected override void OnDisable() => ImmediateGui.Unregister(Engine, this);

        public void FadeIn(float interval) => FadeIn(interval, ActionExtensions.EmptyAction);

        public void FadeIn(float interval, Action callback)
        {
            isFading = true;
            timer = 0;
            fadeFunc = t =>
            {
                // With an interval of 0.5, a timer of 0.125 gives progress 0.25 and alpha 0.75.
                fadeAlpha = 1 - Progress(t, interval);
                if (t >= interval)
                {
                    // Cleared before the callbacks, because either may start another fade;
                    // clearing it afterwards would stop that new fade at once.
                    isFading = false;
                    onFadeInEnd?.Invoke();
                    callback();
                }
            };
        }

        public void FadeOut(float interval, Action callback) => FadeOut(interval, callback, fadeColor);

        public void FadeOut(float interval, Action callback, Color color)
        {
            fadeColor = color;
            isFading = true;
            timer = 0;
            fadeFunc = t =>
            {
                fadeAlpha = Progress(t, interval);
                if (t >= interval)
                {
                    isFading = false;
                    onFadeOutEnd?.Invoke();
                    callback();
                }
            };
        }

        // A zero-length fade is at its end at once (0 / 0 would give NaN).
        private static float Progress(float t, float interval) => interval <= 0 ? 1f : Math.Clamp(t / interval, 0f, 1f);

        /// <summary>
        /// The load starts in the pass where fadeAlpha has reached 1. Nothing here awaits it or
        /// fades back in.
        /// </summary>
        public void FadeOutToTransition(float interval, string sceneName)
            => FadeOut(interval, () => Engine.RequireService<AssetCatalog>().LoadSceneAsync(sceneName, LoadSceneMode.Single));

        public void Show() => fadeAlpha = 1;

        public void Hide() => fadeAlpha = 0;

        public void OnImmediateGui(ImmediateGui gui)
        {
            if (isFading)
            {
                timer += Time.UnscaledDeltaTime;
                fadeFunc(timer);
                // If a callback has just started the next fade, fadeAlpha still holds the finished
                // fade's end value, so this pass draws that value and the new fade takes over in
                // the next one.
                fadeColor = fadeColor.WithAlpha(fadeAlpha);
            }
            if (fadeAlpha > 0)
            {
                var size = gui.ScreenSize;
                gui.DrawTexture(new Rect(0, 0, size.X, size.Y), texture, fadeColor);
            }
        }
    }

    /// <summary>
    /// Cross-fades an image or sprite to a new picture through its material's "_MainTex", "_SubTex" and
    /// "_TexLerp". An interrupted cross-fade continues from where it was; disabling finishes it at once.
    /// </summary>
    public sealed class CustomFadeMaterial : Component
    {
        private int material_TexLerp;
        private Material? material;
        private Routine? routine;
        private SpriteRenderer? spriteRenderer;
        /// <summary>
        /// Finishing work of the running cross-fade; the empty action when none is pending, so it
        /// can be called without a check.
        /// </summary>
        private Action changeCallback = ActionExtensions.EmptyAction;

        public Material? FadeMaterial => material;

        protected override void OnCreate()
        {
            material_TexLerp = Shader.PropertyToID("_TexLerp");
            var image = GetComponent<Image>();
            if (image != null)
            {
                image.Material ??= new Material();
                material = image.Material;
                if (image.Sprite != null) material.SetTexture("_MainTex", image.Sprite.Texture);
            }
            spriteRenderer = GetComponent<SpriteRenderer>();
            // On an object with both an Image and a SpriteRenderer, the renderer's material wins.
            if (spriteRenderer != null) material = spriteRenderer.Material;
        }

        public void Change(Sprite sprite, float duration) => Change(sprite, duration, ActionExtensions.EmptyAction);

        public void Change(Sprite sprite, float duration, Action callback)
        {
            this.SafeStopRoutine(routine);
            routine = null;
            // Without a blend to run, the picture is swapped and the callback called before this
            // method returns.
            if (!SceneObject.ActiveInHierarchy || material == null)
            {
                Change(sprite);
                callback();
                return;
            }
            material.SetTexture("_SubTex", sprite.Texture);
            float from = material.GetFloat(material_TexLerp);
            changeCallback = () =>
            {
                // Reset first so the completion runs once, even if the callback disables this
                // object and OnDisable calls the field again.
                changeCallback = ActionExtensions.EmptyAction;
                // The new picture moves to "_MainTex" before the blend returns to 0, leaving
                // "_SubTex" free for the next change.
                material.SetTexture("_MainTex", sprite.Texture);
                material.SetFloat(material_TexLerp, 0);
                if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
                var image = GetComponent<Image>();
                if (image != null) image.Sprite = sprite;
                callback();
            };
            // Starting at from = 0.4, v = 0.5 gives 0.4 + 0.5 * 0.6 = 0.7, and v = 1 gives 1.
            routine = this.CallLerpSmooth(duration, v => material.SetFloat(material_TexLerp, from + Math.Clamp(v, 0f, 1f) * (1 - from)), changeCallback);
        }

        public void ChangeImmidiate(Sprite sprite)
        {
            this.SafeStopRoutine(routine);
            routine = null;
            // Drops the pending completion; otherwise a later OnDisable would put the older sprite
            // back.
            changeCallback = ActionExtensions.EmptyAction;
            Change(sprite);
        }

        private void Change(Sprite sprite)
        {
            // Both slots get the same picture, so the result does not depend on where "_TexLerp"
            // was left.
            material?.SetTexture("_SubTex", sprite.Texture);
            material?.SetTexture("_MainTex", sprite.Texture);
            if (spriteRenderer != null) spriteRenderer.Sprite = sprite;
            var image = GetComponent<Image>();
            if (image != null) image.Sprite = sprite;
        }

        protected override void OnDisable()
        {
            this.SafeStopRoutine(routine);
            routine = null;
            changeCallback();
        }
    }
}
