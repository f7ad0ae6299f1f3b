using Inkfolk.Platform;

namespace Project.Game.Stage
{
    /// <summary>
    /// The look of the stage's world, on the stage's root: when the stage starts it dresses the scene's backdrop
    /// (sky, far scenery, clouds) in it. The course itself is built in the look already.
    /// </summary>
    public sealed partial class StageScenery : Component
    {
        [Serialized] private WorldLook _look = WorldLook.Default;

        public WorldLook Look
        {
            get => _look;
            set => _look = value ?? WorldLook.Default;
        }

        protected override void OnStart()
        {
            var backdrop = Engine.Scenes.FindFirst<Backdrop>();
            backdrop?.Apply(_look);
        }
    }
}
