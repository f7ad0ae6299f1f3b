using Inkfolk.Platform;
using MyLib.UI;

namespace Project.Game.Editor
{
    /// <summary>A button that opens the editor on a new stage of the player's own ("my stage 1", "my stage 2"...).</summary>
    public sealed class CreateStageButton : Component
    {
        protected override void OnStart() => GetComponent<AnimationButton>()?.Init(Open);

        private void Open()
        {
            var stages = new UserStages(Engine.Device.PersistentDataPath);
            Log.Info("Create: a new stage in the editor");
            EditorSession.Open(stages.PathOf(stages.FreeName()), Engine.Device.PersistentDataPath).Show(Engine);
        }
    }
}
