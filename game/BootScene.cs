using Inkfolk.Platform;
using Project.Common;

namespace Project.Game
{
    /// <summary>
    /// The app's first scene. Its only object leads into the game scene on its first frame; every stage
    /// after that is a fresh load of "Main".
    /// </summary>
    internal static class BootScene
    {
        public const string Name = "Boot";

        public static void Build(Scene scene) => new SceneObject("Boot").AddComponent<BootIntoGame>();

        private sealed class BootIntoGame : Component
        {
            protected override void OnStart() => GameSceneManager.LoadScene();
        }
    }
}
