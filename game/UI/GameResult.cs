using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Project.Game.UI
{
    /// <summary>A result panel (one for a win, one for a loss) with an OK button that ends the stage.</summary>
    public sealed partial class GameResult : Component
    {
        [Serialized] private AnimationButton? _okButton;
        [Serialized] private Transform? _card;
        [Serialized] private Text? _line;
        [Serialized] private float _noticeHeight;
        // The card's own height while it is shrunk to a notice; 0 when it has it.
        private float _heightBeforeNotice;
        private Tweener<float>? _pop;

        public AnimationButton? OkButton => _okButton;

        public bool IsOpen => SceneObject.ActiveSelf;

        public void SetReferences(AnimationButton okButton, Transform card)
        {
            _okButton = okButton;
            _card = card;
        }

        /// <summary>Height of the card shown as a notice, without its button (0 keeps the full card).</summary>
        public float NoticeHeight
        {
            get => _noticeHeight;
            set => _noticeHeight = value;
        }

        private RectTransform? CardRect => _card?.SceneObject.GetComponent<RectTransform>();

        private void SetCardHeight(float height)
        {
            var rt = CardRect;
            if (rt != null) rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
        }

        public void Init()
        {
            SceneObject.SetActive(false);
            _okButton?.Init(OnClickOkButton);
        }

        public void Open()
        {
            if (_heightBeforeNotice > 0)
            {
                // Opened as a notice before: the whole card again, with its button.
                SetCardHeight(_heightBeforeNotice);
                _heightBeforeNotice = 0;
                if (_okButton.Exists()) _okButton!.SceneObject.SetActive(true);
            }
            SceneObject.SetActive(true);
            if (_card == null) return;
            // The card pops up a little; on unscaled time, as the result may come in slowed time.
            _pop?.Kill();
            var card = _card;
            _pop = Tween.Float(0.85f, 1f, 0.25f, s => card.LocalScale = new Vector3(s, s, 1f))
                .SetEase(Ease.OutBack).SetUpdate(TweenUpdateType.Unscaled).SetLink(SceneObject);
        }

        public void Close() => SceneObject.SetActive(false);

        /// <summary>The label under the title (what happened).</summary>
        public Text? Line
        {
            get => _line;
            set => _line = value;
        }

        /// <summary>
        /// Shows the panel as a notice while the stage already reloads: <paramref name="line"/> under the
        /// title, no button, at its full size at once (it is seen only for the moment of the fade).
        /// </summary>
        public void OpenNotice(string line)
        {
            if (_line != null) _line.Value = line;
            _pop?.Kill();
            _pop = null;
            if (_card != null) _card.LocalScale = Vector3.One;
            if (_okButton.Exists()) _okButton!.SceneObject.SetActive(false);
            if (_noticeHeight > 0 && CardRect is { } rt)
            {
                if (_heightBeforeNotice <= 0) _heightBeforeNotice = rt.SizeDelta.Y;
                SetCardHeight(_noticeHeight);
            }
            SceneObject.SetActive(true);
        }

        private void OnClickOkButton() => GameSceneManager.Instance?.NextStage();
    }
}
