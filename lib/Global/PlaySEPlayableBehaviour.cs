using Inkfolk.Platform;
using MyLib.Timeline;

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
