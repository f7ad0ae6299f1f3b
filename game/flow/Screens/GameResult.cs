using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;

namespace Project.Game.UI
{
    /// <summary>A result panel (one for a win, one for a loss) with an OK button that ends the stage.</summary>
    public sealed class GameResult : Component
    {
        [Serialized] private AnimationButton? _okButton;
        [Serialized] private Transform? _card;
        private Tweener<float>? _pop;

        public AnimationButton? OkButton => _okButton;

        public bool IsOpen => SceneObject.ActiveSelf;

        public void SetReferences(AnimationButton okButton, Transform card)
        {
            _okButton = okButton;
            _card = card;
        }

        public void Init()
        {
            SceneObject.SetActive(false);
            _okButton?.Init(OnClickOkButton);
        }

        public void Open()
        {
            SceneObject.SetActive(true);
            if (_card == null) return;
            // The card pops up a little; on unscaled time, as the result may come in slowed time.
            _pop?.Kill();
            var card = _card;
            _pop = Tween.Float(0.85f, 1f, 0.25f, s => card.LocalScale = new Vector3(s, s, 1f))
                .SetEase(Ease.OutBack).SetUpdate(TweenUpdateType.Unscaled).SetLink(SceneObject);
        }

        public void Close() => SceneObject.SetActive(false);

        private void OnClickOkButton() => GameSceneManager.Instance?.NextStage();
    }
}
