using Inkfolk.Platform;
using Project.Game.Player;

namespace Project.Game.UI
{
    /// <summary>
    /// A short line on the drawing panel that says why a stroke was refused, shown for a moment and faded
    /// out. It runs on unscaled time, so it reads the same while game time is slowed for drawing.
    /// </summary>
    public sealed partial class StrokeHint : Component
    {
        /// <summary>Seconds the hint stays fully visible.</summary>
        public const float HoldSeconds = 1.4f;

        /// <summary>Seconds of the fade after the hold.</summary>
        public const float FadeSeconds = 0.4f;

        [Serialized] private Text? _label;
        [Serialized] private CanvasGroup? _group;
        private float _time;

        /// <summary>The hint is on screen.</summary>
        public bool IsOpen => SceneObject.ActiveSelf;

        /// <summary>The line shown, or the last one shown.</summary>
        public string Message => _label?.Value ?? "";

        public void SetReferences(Text label, CanvasGroup group)
        {
            _label = label;
            _group = group;
        }

        /// <summary>What the player reads for a refusal.</summary>
        public static string MessageOf(StrokeRefusal refusal) => refusal switch
        {
            StrokeRefusal.TooShort => "Too short: draw a longer line",
            StrokeRefusal.IntoGround => "Start above the ground",
            StrokeRefusal.Busy => "Wait for the crowd to land",
            _ => "Draw again",
        };

        public void Init() => SceneObject.SetActive(false);

        /// <summary>Shows the line for <paramref name="refusal"/>; a new refusal restarts the hold.</summary>
        public void Show(StrokeRefusal refusal)
        {
            if (_label != null) _label.Value = MessageOf(refusal);
            _time = 0;
            if (_group != null) _group.Alpha = 1;
            SceneObject.SetActive(true);
        }

        public void Close() => SceneObject.SetActive(false);

        protected override void OnUpdate()
        {
            _time += Engine.Time.UnscaledDeltaTime;
            if (_time >= HoldSeconds + FadeSeconds)
            {
                Close();
                return;
            }
            if (_group != null) _group.Alpha = _time <= HoldSeconds ? 1f : 1f - (_time - HoldSeconds) / FadeSeconds;
        }
    }
}
