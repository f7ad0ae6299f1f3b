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

/// <summary>
/// Plays its effect, with no limit on copies, as its clip starts; nothing else. On a track bound to an audio
/// source it plays there (so it sounds from that object, through its group); otherwise on a source of the
/// sound manager's own.
/// </summary>
public sealed class PlaySEPlayableBehaviour : PlayableBehaviour
{
    private string playSEFilename = "";

    public string PlaySEFilename
    {
        set => playSEFilename = value ?? "";
    }

    public override void OnBehaviourPlay(Playable playable)
    {
        var manager = SoundManager.Instance;
        if (manager == null) return;
        if (playable.Binding is AudioSource source) manager.PlaySEOn(source, playSEFilename);
        else manager.PlaySE(playSEFilename, 0, 1, 1);
    }
}
