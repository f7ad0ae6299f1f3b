using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// Makes an <see cref="AnimationButton"/> the main button of its card or dialog: the submit key (Enter or
    /// Space) presses it, and with <see cref="PressOnBack"/> the back key does too while the back-button
    /// manager is off (a card that is no dialog, such as the result, has no back action of its own). Of the
    /// main buttons that can be pressed, the one shown last is in front and takes the key; one press per frame.
    /// Nothing is pressed while the event system is off (loading, a dialog moving).
    /// </summary>
    public sealed partial class DefaultButton : Component
    {
        internal sealed class Front
        {
            public readonly List<DefaultButton> Shown = new();
            public long PressedFrame = -1;
        }

        [Serialized] private bool _pressOnBack;
        private AnimationButton? _button;

        /// <summary>The back key presses this button too, when no dialog or back action takes the key.</summary>
        public bool PressOnBack { get => _pressOnBack; set => _pressOnBack = value; }

        // One per engine: the buttons shown in that engine's screens.
        private Front Shared => Engine.RequireService<Front>();

        protected override void OnEnable()
        {
            var shown = Shared.Shown;
            shown.Remove(this);
            shown.Add(this);
        }

        protected override void OnDisable() => Shared.Shown.Remove(this);

        protected override void OnDestroy() => Shared.Shown.Remove(this);

        protected override void OnUpdate()
        {
            bool back = _pressOnBack && Engine.Input.BackPressed && BackButtonManager.Instance is not { IsEnabled: true };
            if (!Engine.Input.SubmitPressed && !back) return;
            var front = Shared;
            if (front.PressedFrame == Engine.Time.FrameCount) return;
            for (int i = front.Shown.Count - 1; i >= 0; i--)
            {
                var candidate = front.Shown[i];
                if (!candidate.CanPress(Engine.Input.SubmitPressed)) continue;
                if (candidate != this) return; // the one in front presses in its own update
                front.PressedFrame = Engine.Time.FrameCount;
                _button!.PressFromKey();
                return;
            }
        }

        private bool CanPress(bool submit)
        {
            if (IsDestroyed || !IsActiveAndEnabled) return false;
            if (!submit && !(_pressOnBack && BackButtonManager.Instance is not { IsEnabled: true })) return false;
            _button ??= GetComponent<AnimationButton>();
            if (_button == null || !_button.IsEnabled) return false;
            if (_button.Button is { } b && !b.IsInteractable()) return false;
            return EventSystem.Current is { Enabled: true };
        }
    }
}
