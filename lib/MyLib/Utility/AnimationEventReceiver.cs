/*
 * Turns animation events into actions on the object. OnAnimationEvent receives each event, matches
 * its function name against the handlers and passes on the string, integer, float or whole event
 * that the handler takes. The handlers raise ActionEvents, set an animator parameter, send sounds
 * and vibration through EffectFeedback, or remove the object. They are public, so code can also
 * call them directly, without an event.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Handlers for animation events on its object: raise events, roll the "RandomInt" parameter, play
/// sounds, voices and vibration, destroy or deactivate the object. An event names its handler.
/// </summary>
public sealed partial class AnimationEventReceiver : Component, IAnimationEventReceiver
{
    public int randomIntMin;
    public int randomIntMax;
    /// <summary>
    /// An event's integer picks the entry here, and a random file is then taken from that entry's
    /// stringArray.
    /// </summary>
    public FilenameArray[] randomPlaySEFilenames = [];
    public FilenameArray[] randomPlayVoiceFilenames = [];
    /// <summary>
    /// Left out of serialization, so listeners have to be added from code at run time.
    /// </summary>
    [NotSerialized] public readonly ActionEvent onEvent1 = new();
    [NotSerialized] public readonly ActionEvent onEvent2 = new();
    [NotSerialized] public readonly ActionEvent onEvent3 = new();
    [NotSerialized] public ActionEvent[] eventArray = [];
    private Animator? animator;
    /// <summary>
    /// The hash is computed once and shared by all instances, which saves hashing the name at each
    /// roll.
    /// </summary>
    private static readonly int randomIntHash = Animator.StringToHash("RandomInt");

    public void OnAnimationEvent(Animator source, AnimationEvent e)
    {
        // Remembered so that OnRandomInt sets its parameter on the animator that sent the event.
        animator = source;
        // The match is exact and case-sensitive, and a name without a case is ignored silently.
        // Since the cases use nameof, renaming a handler also changes the name that animation
        // events must carry.
        switch (e.FunctionName)
        {
            case nameof(OnEvent1): OnEvent1(); break;
            case nameof(OnEvent2): OnEvent2(); break;
            case nameof(OnEvent3): OnEvent3(); break;
            case nameof(OnEventArray): OnEventArray(e.IntParameter); break;
            case nameof(OnRandomInt): OnRandomInt(); break;
            case nameof(OnPlaySE): OnPlaySE(e.StringParameter); break;
            case nameof(OnPlayVoice): OnPlayVoice(e.StringParameter); break;
            case nameof(OnPlaySEMaxCount): OnPlaySEMaxCount(e); break;
            case nameof(OnPlayVoiceMaxCount): OnPlayVoiceMaxCount(e); break;
            case nameof(OnPlaySEVolume): OnPlaySEVolume(e); break;
            case nameof(OnPlayVoiceVolume): OnPlayVoiceVolume(e); break;
            case nameof(OnPlayRandomSE): OnPlayRandomSE(e.IntParameter); break;
            case nameof(OnPlayRandomVoice): OnPlayRandomVoice(e.IntParameter); break;
            case nameof(OnPlayVibrationOnce): OnPlayVibrationOnce(); break;
            case nameof(OnPlayVibrationOnceStrong): OnPlayVibrationOnceStrong(); break;
            case nameof(OnPlayVibrationOnceWeak): OnPlayVibrationOnceWeak(); break;
            case nameof(OnPlayVibrationDoubleStrong): OnPlayVibrationDoubleStrong(); break;
            case nameof(OnPlayVibrationDoubleWeak): OnPlayVibrationDoubleWeak(); break;
            case nameof(OnPlayVibrationTriple): OnPlayVibrationTriple(); break;
            case nameof(DestroyObject): DestroyObject(); break;
            case nameof(DisableObject): DisableObject(); break;
        }
    }

    /// <summary>A listener's index error comes back naming this object's place in the hierarchy.</summary>
    public void OnEvent1()
    {
        try
        {
            onEvent1.Invoke();
        }
        catch (IndexOutOfRangeException e)
        {
            // Only IndexOutOfRangeException is wrapped, with the original kept as the inner
            // exception; other errors from listeners pass through unchanged.
            throw new InvalidOperationException(Transform.GetPath() + " " + e.Message, e);
        }
    }

    public void OnEvent2() => onEvent2.Invoke();
    public void OnEvent3() => onEvent3.Invoke();

    public void OnEventArray(int index)
    {
        // An index outside the array is ignored, so an event may fire before eventArray has been
        // filled.
        if (index >= 0 && index < eventArray.Length) eventArray[index].Invoke();
    }

    public void OnRandomInt()
    {
        // Looked up only when no event has supplied an animator yet, as when this is called
        // directly; without one the roll does nothing.
        animator ??= GetComponent<Animator>();
        animator?.SetInteger(randomIntHash, GlobalRandom.Range(randomIntMin, randomIntMax));
    }

    /// <summary>
    /// Fetched from the current engine at each use rather than cached.
    /// </summary>
    private IEffectFeedback Player => EffectFeedback.Of(Engine);

    public void OnPlaySE(string filename) => Player.PlaySE(filename, 0, 1f, 1f);
    public void OnPlayVoice(string filename) => Player.PlayVoice(filename, 0, 1f, 1f);
    /// <summary>
    /// The event's integer goes in the second argument, where the plain handlers pass 0.
    /// </summary>
    public void OnPlaySEMaxCount(AnimationEvent e) => Player.PlaySE(e.StringParameter, e.IntParameter, 1f, 1f);
    public void OnPlayVoiceMaxCount(AnimationEvent e) => Player.PlayVoice(e.StringParameter, e.IntParameter, 1f, 1f);
    /// <summary>
    /// The event's float replaces the 1 that the plain handlers pass as third argument, so an event
    /// that leaves it at 0 passes 0.
    /// </summary>
    public void OnPlaySEVolume(AnimationEvent e) => Player.PlaySE(e.StringParameter, 0, e.FloatParameter, 1f);
    public void OnPlayVoiceVolume(AnimationEvent e) => Player.PlayVoice(e.StringParameter, 0, e.FloatParameter, 1f);

    public void OnPlayRandomSE(int index)
    {
        // A bad index or an empty entry plays nothing. With two entries, indexes 0 and 1 are
        // accepted, while -1 and 2 return here.
        if (index < 0 || index >= randomPlaySEFilenames.Length) return;
        var files = randomPlaySEFilenames[index].stringArray;
        if (files.Length > 0) Player.PlaySE(files[GlobalRandom.Range(0, files.Length)], 0, 1f, 1f);
    }

    public void OnPlayRandomVoice(int index)
    {
        if (index < 0 || index >= randomPlayVoiceFilenames.Length) return;
        var files = randomPlayVoiceFilenames[index].stringArray;
        if (files.Length > 0) Player.PlayVoice(files[GlobalRandom.Range(0, files.Length)], 0, 1f, 1f);
    }

    public void OnPlayVibrationOnce() => EffectFeedback.Vibrate(Engine, VibrationType.Once);
    public void OnPlayVibrationOnceStrong() => EffectFeedback.Vibrate(Engine, VibrationType.OnceStrong);
    public void OnPlayVibrationOnceWeak() => EffectFeedback.Vibrate(Engine, VibrationType.OnceWeak);
    public void OnPlayVibrationDoubleStrong() => EffectFeedback.Vibrate(Engine, VibrationType.DoubleStrong);
    public void OnPlayVibrationDoubleWeak() => EffectFeedback.Vibrate(Engine, VibrationType.DoubleWeak);
    public void OnPlayVibrationTriple() => EffectFeedback.Vibrate(Engine, VibrationType.Triple);

    public void DestroyObject() => SceneObject.Destroy(SceneObject);
    /// <summary>
    /// Deactivates the object but keeps it, so it can be activated again, unlike after
    /// DestroyObject.
    /// </summary>
    public void DisableObject() => SceneObject.SetActive(false);
}
