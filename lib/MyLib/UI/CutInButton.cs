/*
 * Slides a button between its home position and an offset from it; the four cut methods differ in
 * target and alpha and share Cut. Home is the local position at the first InitDefaultPosition
 * call, which SetOutPosition and Cut also make, so the button must stand at home by then.
 * SetOutPosition places it outside without animation, ready for a later CutIn.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// A button that slides in from and out to an offset of its home position (recorded on first use),
    /// optionally fading a canvas group with the move. Every move leaves the button disabled; the caller
    /// enables it when it should take presses.
    /// </summary>
    public partial class CutInButton : AnimationButton
    {
        [Serialized] private CanvasGroup? _fadeCanvasGroup;
        private bool _isInitDefaultPosition;
        private Vector2 _defaultPosition;
        private Sequence? _cutInSequence;

        public CanvasGroup? FadeCanvasGroup
        {
            get => _fadeCanvasGroup;
            set => _fadeCanvasGroup = value;
        }

        public void InitDefaultPosition()
        {
            // Later calls must not record again, or a button that has been moved out would take
            // that place as home.
            if (_isInitDefaultPosition) return;
            _isInitDefaultPosition = true;
            var p = Transform.LocalPosition;
            _defaultPosition = new Vector2(p.X, p.Y);
        }

        public void SetOutPosition(Vector2 move)
        {
            InitDefaultPosition();
            SetEnable(false, true);
            // The offset is from home, not from the current place, so repeated calls do not add
            // up. With home (100, 50), a move of (300, 0) gives (400, 50) each time.
            var p = _defaultPosition + move;
            Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
        }

        public void CutIn(float duration, Ease ease, Action? onComplete) => Cut(Vector2.Zero, null, duration, ease, onComplete);

        public void CutInAlpha(float duration, Ease ease, Action? onComplete) => Cut(Vector2.Zero, 1f, duration, ease, onComplete);

        public void CutOut(Vector2 move, float duration, Ease ease, Action? onComplete) => Cut(move, null, duration, ease, onComplete);

        public void CutOutAlpha(Vector2 move, float duration, Ease ease, Action? onComplete) => Cut(move, 0f, duration, ease, onComplete);

        /// <summary>
        /// A null alpha leaves the canvas group as it is; otherwise it fades to that value over the
        /// same duration as the move.
        /// </summary>
        private void Cut(Vector2 move, float? alpha, float duration, Ease ease, Action? onComplete)
        {
            InitDefaultPosition();
            SetEnable(false, true);
            // Stops the previous slide, so that two sequences do not drive the position at once.
            _cutInSequence?.Kill();
            var target = _defaultPosition + move;
            var sequence = Tween.Sequence();
            sequence.Append(Transform.TweenLocalMove(new Vector3(target.X, target.Y, 0), duration));
            if (alpha is float a && _fadeCanvasGroup.Exists())
            {
                var group = _fadeCanvasGroup!;
                sequence.Join(Tween.To(() => group.Alpha, v => group.Alpha = v, a, duration));
            }
            sequence.SetEase(ease).SetLink(SceneObject).OnComplete(() =>
            {
                _cutInSequence = null;
                onComplete?.Invoke();
            });
            _cutInSequence = sequence;
        }
    }
}
