using Inkfolk.Platform;

namespace MyLib.Timeline
{
    /// <summary>A clip type: makes the behaviour that runs the clip.</summary>
    public abstract class PlayableAsset : Asset
    {
        public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
    }
}
