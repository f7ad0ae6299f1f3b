using Inkfolk.Platform;
using MyLib.Timeline;

/// <summary>A timeline clip that plays one effect when the timeline reaches it.</summary>
public sealed class PlaySEPlayableAsset : PlayableAsset
{
    /// <summary>The effect's clip address.</summary>
    [Serialized] public string playSEFilename = "";

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
        => Playable.Create(graph, new PlaySEPlayableBehaviour { PlaySEFilename = playSEFilename });
}
