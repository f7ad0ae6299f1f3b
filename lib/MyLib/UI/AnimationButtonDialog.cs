using Inkfolk.Platform;
using R3;

namespace MyLib.UI
{
    /// <summary>
    /// A dialog with a row of <see cref="AnimationButton"/>s and a plain button over the area around it
    /// (a touch outside the dialog).
    /// </summary>
    public partial class AnimationButtonDialog : AnimationDialog
    {
        [Serialized] private Button? _outsideCloseButton;
        [Serialized] private AnimationButton[] _buttons = Array.Empty<AnimationButton>();

        public Button? OutsideCloseButton
        {
            get => _outsideCloseButton;
            set => _outsideCloseButton = value;
        }

        public AnimationButton[] Buttons
        {
            get => _buttons;
            set => _buttons = value ?? Array.Empty<AnimationButton>();
        }

        /// <summary>Each of <paramref name="onClickButtons"/> goes to the button of the same index (which also reaches the common click action).</summary>
        public void Init(EventSystem? eventSystem, Action? onClickOutsideClose, IReadOnlyList<Action?> onClickButtons)
        {
            base.Init(eventSystem);
            if (_outsideCloseButton.Exists() && onClickOutsideClose != null)
                _outsideCloseButton!.OnClick.Subscribe(_ => onClickOutsideClose()).AddTo(this);
            if (onClickButtons.Count < _buttons.Length)
                Log.Error($"{GetType().Name} '{Name}': {_buttons.Length} buttons but {onClickButtons.Count} actions; the rest do nothing.");
            for (int i = 0; i < _buttons.Length; i++)
                if (_buttons[i].Exists()) _buttons[i].Init(i < onClickButtons.Count ? onClickButtons[i] : null, false);
        }
    }
}
