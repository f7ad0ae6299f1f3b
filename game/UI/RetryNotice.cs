using Inkfolk.Platform;

namespace Project.Game.UI
{
    /// <summary>
    /// The card a stage loaded again after a loss shows until PLAY is pressed: "Try again!" and why the last
    /// attempt was lost, for a player who missed the short failure card before the reload.
    /// </summary>
    public sealed partial class RetryNotice : Component
    {
        [Serialized] private Text? _cause;

        /// <summary>The label that says why the last attempt was lost.</summary>
        public Text? CauseText => _cause;

        public void SetReferences(Text cause) => _cause = cause;

        public void Show(LossCause cause)
        {
            if (_cause != null) _cause.Value = cause.CardLine();
            SceneObject.SetActive(true);
        }
    }
}
