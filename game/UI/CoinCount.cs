using System.Globalization;
using System.Numerics;
using Inkfolk.Platform;
using Project.Game.Item;

namespace Project.Game.UI
{
    /// <summary>The HUD's coin count: a coin and "taken/total", which bumps when a coin is taken; hidden on a stage without coins.</summary>
    public sealed partial class CoinCount : Component
    {
        [Serialized] private Text? _text;
        [Serialized] private Transform? _bump;
        private Tweener<float>? _pop;

        public void SetReferences(Text text, Transform bump)
        {
            _text = text;
            _bump = bump;
        }

        /// <summary>What the count says, e.g. "2/5".</summary>
        public string Caption => _text?.Value ?? "";

        public bool IsShown => SceneObject.ActiveSelf;

        public void Init(CoinTally tally)
        {
            SceneObject.SetActive(tally.Total > 0);
            Show(tally.Taken, tally.Total);
            tally.OnChanged = taken =>
            {
                Show(taken, tally.Total);
                Bump();
            };
        }

        public static string Format(int taken, int total)
            => taken.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

        private void Show(int taken, int total)
        {
            if (_text != null) _text.Value = Format(taken, total);
        }

        private void Bump()
        {
            if (_bump == null) return;
            _pop?.Kill();
            var t = _bump;
            // On unscaled time: a coin taken while the finger draws (slowed time) still bumps briskly.
            _pop = Tween.Float(1.4f, 1f, 0.3f, s => t.LocalScale = new Vector3(s, s, 1f))
                .SetEase(Ease.OutBack).SetUpdate(TweenUpdateType.Unscaled).SetLink(SceneObject);
        }
    }
}
