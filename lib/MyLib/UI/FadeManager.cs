using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// A full-screen tinted quad on a canvas of its own, above every other canvas. Fades in by itself after
    /// creation (covered for two frames, then revealed in 0.5 s) and can fade out and load a scene. A fade is
    /// a tween of <c>timer</c> on unscaled time, so it keeps its pace while the game is paused; it holds
    /// while the manager is disabled. The quad takes no touches.
    /// </summary>
    public sealed partial class FadeManager : SingletonComponent<FadeManager>
    {
        /// <summary>Above every canvas the game builds.</summary>
        public const int CanvasSortingOrder = short.MaxValue;

        public bool isAutoFadeIn = true;
        public Color fadeColor = Color.Black;
        [NotSerialized] public Action? onFadeInEnd;
        [NotSerialized] public Action? onFadeOutEnd;

        private Texture? texture;
        private float fadeAlpha;
        private bool isFading;
        private float timer;
        private Action<float> fadeFunc = ActionExtensions.EmptyActionFloat;
        private Tween? _fadeTween;
        private RawImage? _quad;

        public bool IsFading => isFading;
        public float FadeAlpha => fadeAlpha;

        protected override void OnCreate()
        {
            if (CheckInstance()) return;
            if (isAutoFadeIn)
            {
                isFading = true;
                fadeAlpha = 1;
                this.CallWaitForFrame(2, () => FadeIn(0.5f));
            }
            texture = Texture.Solid(Color.White, 2, 2, "FadeTexture");
            _quad = BuildQuad(texture);
            ShowLevel();
        }

        // Disabled, the manager neither fades nor covers anything.
        protected override void OnEnable() => ShowCanvas(true);

        protected override void OnDisable() => ShowCanvas(false);

        private void ShowCanvas(bool on)
        {
            if (_quad.IsEmpty()) return;
            var canvas = _quad!.Transform.Parent!.SceneObject;
            if (canvas.ActiveSelf != on) canvas.SetActive(on);
        }

        private RawImage BuildQuad(Texture picture)
        {
            var canvasObject = new SceneObject("FadeCanvas");
            canvasObject.Transform.SetParent(Transform, false);
            canvasObject.AddComponent<Canvas>().SortingOrder = CanvasSortingOrder;
            var quadObject = new SceneObject("FadeQuad");
            quadObject.Transform.SetParent(canvasObject.Transform, false);
            var rect = quadObject.AddComponent<RectTransform>();
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.OffsetMin = System.Numerics.Vector2.Zero;
            rect.OffsetMax = System.Numerics.Vector2.Zero;
            var quad = quadObject.AddComponent<RawImage>();
            quad.Texture = picture;
            quad.RaycastTarget = false;
            return quad;
        }

        public void FadeIn(float interval) => FadeIn(interval, ActionExtensions.EmptyAction);

        public void FadeIn(float interval, Action callback)
            => Play(interval, t =>
            {
                fadeAlpha = 1 - Progress(t, interval);
                if (t >= interval)
                {
                    isFading = false;
                    onFadeInEnd?.Invoke();
                    callback();
                }
            });

        public void FadeOut(float interval, Action callback) => FadeOut(interval, callback, fadeColor);

        public void FadeOut(float interval, Action callback, Color color)
        {
            fadeColor = color;
            Play(interval, t =>
            {
                fadeAlpha = Progress(t, interval);
                if (t >= interval)
                {
                    isFading = false;
                    onFadeOutEnd?.Invoke();
                    callback();
                }
            });
        }

        /// <summary>Replaces the running fade (which then never ends) by one of <paramref name="interval"/> seconds.</summary>
        private void Play(float interval, Action<float> step)
        {
            _fadeTween?.Kill(false);
            isFading = true;
            timer = 0;
            fadeFunc = step;
            if (!(interval > 0) || !float.IsFinite(interval)) interval = 0;
            Tween? tween = null;
            tween = Tween.To(() => timer, v =>
                {
                    timer = v;
                    fadeFunc(v);
                    fadeColor = fadeColor.WithAlpha(fadeAlpha);
                    ShowLevel();
                }, interval, interval)
                .SetEase(Ease.Linear)
                .SetUpdate(TweenUpdateType.Unscaled)
                .SetLink(this, LinkBehaviour.PauseOnDisable)
                .OnKill(() => { if (ReferenceEquals(_fadeTween, tween)) _fadeTween = null; });
            _fadeTween = tween;
        }

        // A zero-length fade is at its end at once (0 / 0 would give NaN).
        private static float Progress(float t, float interval) => interval <= 0 ? 1f : Math.Clamp(t / interval, 0f, 1f);

        public void FadeOutToTransition(float interval, string sceneName)
            => FadeOut(interval, () => Engine.RequireService<AssetCatalog>().LoadSceneAsync(sceneName, LoadSceneMode.Single));

        /// <summary>Covers the screen at once in the fade colour; a running fade goes on from there.</summary>
        public void Show()
        {
            fadeAlpha = 1;
            ShowLevel();
        }

        public void Hide()
        {
            fadeAlpha = 0;
            ShowLevel();
        }

        /// <summary>The quad shows the fade colour at the current level, and is left out of the canvas while clear.</summary>
        private void ShowLevel()
        {
            if (_quad.IsEmpty()) return;
            _quad!.Color = fadeColor.WithAlpha(fadeAlpha);
            bool visible = fadeAlpha > 0;
            if (_quad.SceneObject.ActiveSelf != visible) _quad.SceneObject.SetActive(visible);
        }
    }
}
