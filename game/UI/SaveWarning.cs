using Inkfolk.Platform;
using Project.Common;

namespace Project.Game.UI
{
    /// <summary>
    /// A label that tells the player, in plain words, when progress is kept in memory only (the save file
    /// cannot be read, written or opened with the data key, or another game is using the data folder). The save record may be loaded after the
    /// screens are built, so the label follows the save store's state.
    /// </summary>
    public sealed class SaveWarning : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        public const string Message = "progress will not be saved";

        private Text? _text;
        private bool? _shown;

        /// <summary>Whether the warning is on the screen now.</summary>
        public bool IsShown => _shown == true;

        protected override void OnCreate()
        {
            _text = GetComponent<Text>();
            Refresh();
        }

        protected override void OnUpdate() => Refresh();

        private void Refresh()
        {
            var director = Director.ExistsIn(Engine) ? RunDirector : null;
            bool show = director?.SaveData.Game.SaveProblem != null;
            // A problem of the whole folder (another game holds it, there is none) is said on the screen, since
            // the player can act on it; the error line in the log tells the rest.
            if (_shown == show || _text == null) return;
            _shown = show;
            // The reason on a line of its own, so that it reads as one.
            _text.Value = !show ? "" : Application.StorageProblem is string folder ? $"{Message}\n({folder})" : Message;
        }
    }
}
