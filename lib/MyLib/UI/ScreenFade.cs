/*
 * Covers or reveals the screen by tweening one image's alpha. Both play methods store the
 * callback, set the colour, kill the running tween and jump to the starting alpha before PlayFade
 * builds the new tween. The tween's completion clears _tween, which IsFading reads, and then runs
 * the stored callback.
 */
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// A full-screen UI image whose alpha is tweened on unscaled time: fade-in reveals the screen
    /// (alpha 1 → 0, then the object is deactivated), fade-out covers it (0 → 1, stays active).
    /// A new request kills the running tween without completing it; only the newest completion can run.
    /// </summary>
    public sealed class ScreenFade : Component
    {
        private Tween? _tween;
        private Action? _onComplete;
        private Image? _image;

        private Image FadeImage => _image ??= GetComponent<Image>() ?? throw new InvalidOperationException("ScreenFade needs an Image on its object.");

        public float Alpha => FadeImage.Color.A;

        public bool IsFading => _tween != null;

        /// <summary>
        /// Sets the covered or revealed state at once, without a tween; a running one is not
        /// stopped here.
        /// </summary>
        public void Init(bool isActive)
        {
            UpdateFade(isActive ? 1 : 0);
            SceneObject.SetActive(isActive);
        }

        public void PlayFadeIn(float time, float delay, Action? onComplete) => PlayFadeIn(Color.Black, time, delay, onComplete);

        public void PlayFadeIn(Color color, float time, float delay, Action? onComplete)
        {
            _onComplete = onComplete;
            SetColor(color);
            KillTween();
            // Must follow SetColor, which also writes the colour's own alpha: a colour with alpha
            // 0.5 still starts at 1. The screen is thus covered during the delay too.
            UpdateFade(1);
            PlayFade(time, delay, 1, 0);
        }

        public void PlayFadeOut(float time, float delay, Action? onComplete) => PlayFadeOut(Color.Black, time, delay, onComplete);

        public void PlayFadeOut(Color color, float time, float delay, Action? onComplete)
        {
            _onComplete = onComplete;
            SetColor(color);
            KillTween();
            UpdateFade(0);
            SceneObject.SetActive(true);
            PlayFade(time, delay, 0, 1);
        }

        /// <summary>
        /// Leaves the alpha where it stands, and the callback does not run.
        /// </summary>
        public void StopFade() => KillTween();

        private void UpdateFade(float alpha) => FadeImage.Color = FadeImage.Color.WithAlpha(alpha);

        private void SetColor(Color color) => FadeImage.Color = color;

        private void KillTween()
        {
            _tween?.Kill(false);
            _tween = null;
        }

        private void PlayFade(float time, float delay, float startAlpha, float endAlpha)
        {
            // The tween reads and writes this local, so its progress does not depend on the
            // image's colour.
            float alpha = startAlpha;
            _tween = Tween.To(() => alpha, v =>
                {
                    alpha = v;
                    UpdateFade(v);
                }, endAlpha, time)
                .SetDelay(delay)
                .SetEase(Ease.Linear)
                .SetUpdate(TweenUpdateType.Unscaled)
                .SetLink(SceneObject)
                .OnComplete(() =>
                {
                    // Cleared before the callback, so a fade started from inside it keeps its own
                    // tween and IsFading stays true.
                    _tween = null;
                    if (endAlpha <= 0) SceneObject.SetActive(false);
                    _onComplete?.Invoke();
                });
        }
    }
}
