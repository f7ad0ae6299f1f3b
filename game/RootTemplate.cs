using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;

namespace Project.Game
{
    /// <summary>The persistent root object: the Director with its stage loader, the sound and vibration managers, and the back-button manager.</summary>
    internal static class RootTemplate
    {
        public static SceneObject Build()
        {
            var root = new SceneObject(InitializeEngineSettings.RootTemplateAddress);
            var loader = root.AddComponent<GameResourceLoader>();
            var director = root.AddComponent<Director>();
            director.GameResources = loader;
            var mixer = new AudioMixer("GameMixer");
            root.AddComponent<SoundManager>().SetMixerGroups(mixer.AddGroup("BGM"), mixer.AddGroup("SE"), mixer.AddGroup("Voice"));
            root.AddComponent<VibrationManager>();
            root.AddComponent<BackButtonManager>();
            return root;
        }
    }
}
