using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;

namespace Project.Game
{
    /// <summary>The persistent root object: the Director with its stage loader, and the back-button manager.</summary>
    internal static class RootTemplate
    {
        public static SceneObject Build()
        {
            var root = new SceneObject(InitializeEngineSettings.RootTemplateAddress);
            var loader = root.AddComponent<GameResourceLoader>();
            var director = root.AddComponent<Director>();
            director.GameResources = loader;
            root.AddComponent<BackButtonManager>();
            return root;
        }
    }
}
