/*
 * Lets animation clips act on game code, and carries animator state across a deactivation. An
 * animator hands a named event to AnimationEventReceiver, which dispatches it to a handler; sounds
 * and vibration go on through EffectFeedback. SMBEventReceiver passes on state moments as plain C#
 * events. ResumeAnimator works in two steps: Save must run while the animator still holds its
 * values, and OnEnable later writes them back, with the AnimatorParameter asset listing which
 * parameters to keep. AnimateHierarchyOrder stands apart and turns an animated number into a child
 * position.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>A list of sound file names to pick from at random.</summary>
[Serializable]
public sealed class FilenameArray
{
    public string[] stringArray = [];
}

/// <summary>
/// Handlers for animation events on its object: raise events, roll the "RandomInt" parameter, play
/// sounds, voices and vibration, destroy or deactivate the object. An event names its handler.
/// </summary>
public sealed class AnimationEventReceiver : Component, IAnimationEventReceiver
{
    /// <summary>
    /// Bounds for OnRandomInt. The maximum is exclusive, as in the array picks below that use
    /// Range(0, Length): 0 and 3 give 0, 1 or 2.
    /// </summary>
    public int randomIntMin;
    public int randomIntMax;
    public FilenameArray[] randomPlaySEFilenames = [];
    public FilenameArray[] randomPlayVoiceFilenames = [];
    [NotSerialized] public readonly ActionEvent onEvent1 = new();
    [NotSerialized] public readonly ActionEvent onEvent2 = new();
    [NotSerialized] public readonly ActionEvent onEvent3 = new();
    /// <summary>
    /// Not serialized, so it is empty until code fills it; OnEventArray ignores an index that has
    /// no entry.
    /// </summary>
    [NotSerialized] public ActionEvent[] eventArray = [];
    /// <summary>
    /// The sender of the latest event, so OnRandomInt rolls on that animator; a direct call before
    /// any event looks for one on this object.
    /// </summary>
    private Animator? animator;
    private static readonly int randomIntHash = Animator.StringToHash("RandomInt");

    /// <summary>
    /// The event's function name must equal a handler's method name. The cases use nameof, so
    /// renaming a handler also changes the name that clips have to carry; an unlisted name has no
    /// effect.
    /// </summary>
    public void OnAnimationEvent(Animator source, AnimationEvent e)
    {
        animator = source;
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
        // Only IndexOutOfRangeException, as arrays throw it, is wrapped; a List index error is an
        // ArgumentOutOfRangeException and passes unchanged. Either one ends the Invoke loop, so
        // later listeners are not called.
        try
        {
            onEvent1.Invoke();
        }
        catch (IndexOutOfRangeException e)
        {
            throw new InvalidOperationException(Transform.GetPath() + " " + e.Message, e);
        }
    }

    public void OnEvent2() => onEvent2.Invoke();
    public void OnEvent3() => onEvent3.Invoke();

    public void OnEventArray(int index)
    {
        if (index >= 0 && index < eventArray.Length) eventArray[index].Invoke();
    }

    public void OnRandomInt()
    {
        animator ??= GetComponent<Animator>();
        animator?.SetInteger(randomIntHash, GlobalRandom.Range(randomIntMin, randomIntMax));
    }

    /// <summary>
    /// Looked up on each use, so a feedback service registered later takes effect at the next
    /// sound.
    /// </summary>
    private IEffectFeedback Player => EffectFeedback.Of(Engine);

    public void OnPlaySE(string filename) => Player.PlaySE(filename, 0, 1f, 1f);
    public void OnPlayVoice(string filename) => Player.PlayVoice(filename, 0, 1f, 1f);
    /// <summary>
    /// The MaxCount handlers take the limit from the event's int and play at volume 1; the Volume
    /// handlers take the volume from its float and set no limit.
    /// </summary>
    public void OnPlaySEMaxCount(AnimationEvent e) => Player.PlaySE(e.StringParameter, e.IntParameter, 1f, 1f);
    public void OnPlayVoiceMaxCount(AnimationEvent e) => Player.PlayVoice(e.StringParameter, e.IntParameter, 1f, 1f);
    public void OnPlaySEVolume(AnimationEvent e) => Player.PlaySE(e.StringParameter, 0, e.FloatParameter, 1f);
    public void OnPlayVoiceVolume(AnimationEvent e) => Player.PlayVoice(e.StringParameter, 0, e.FloatParameter, 1f);

    public void OnPlayRandomSE(int index)
    {
        // The event's int chooses the list, the random roll a file within it. A bad index or an
        // empty list plays nothing; the length check is needed because an empty array has no valid
        // index to roll.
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
    public void DisableObject() => SceneObject.SetActive(false);
}

/// <summary>A state behaviour that passes the animator's moments for its state on as events.</summary>
public sealed class SMBEventReceiver : AnimatorStateBehaviour
{
    public event Action<Animator, AnimatorStateInfo>? onStateEnter;
    public event Action<Animator, AnimatorStateInfo>? onStateExit;
    public event Action<Animator, AnimatorStateInfo>? onStateUpdate;
#pragma warning disable CS0067 // root motion and inverse kinematics: our animator has neither, so these never fire
    public event Action<Animator, AnimatorStateInfo>? onStateMove;
    public event Action<Animator, AnimatorStateInfo>? onStateIK;
#pragma warning restore CS0067

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => onStateEnter?.Invoke(animator, state);
    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => onStateExit?.Invoke(animator, state);
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state) => onStateUpdate?.Invoke(animator, state);
}

/// <summary>
/// Chooses the getter and setter ResumeAnimator uses; NONE is saved as 0 and skipped on restore.
/// </summary>
public enum ParameterType
{
    NONE = 0,
    BOOL = 1,
    FLOAT = 2,
    INT = 3,
    TRIGGER = 4,
}

[Serializable]
public sealed class AnimatorParameterInfo
{
    public ParameterType type;
    /// <summary>
    /// Used for every read and write except reading a trigger, which goes by name, so for a trigger
    /// both fields must denote the same parameter.
    /// </summary>
    public int hashName;
    public string name = "";
}

/// <summary>The parameters of a controller that <see cref="ResumeAnimator"/> keeps.</summary>
public sealed class AnimatorParameter : Asset
{
    public AnimatorController? animatorController;
    public List<AnimatorParameterInfo> parameterInfos = new();
}

/// <summary>Keeps an animator's state and parameters over a deactivation: <see cref="Save"/> before, restored when enabled.</summary>
public sealed class ResumeAnimator : Component
{
    [Serialized] public AnimatorParameter? parameter;
    private Animator? anim;
    private (int nameHash, float time)[] layerInfo = [];
    private float[]? parameters;
    /// <summary>
    /// Set by the first completed Save and not cleared afterwards, so each later enabling restores
    /// the latest snapshot again.
    /// </summary>
    private bool _saved;

    /// <summary>
    /// Without a parameter asset only the layer states are taken. Without an animator nothing
    /// changes, and an earlier snapshot stays in force.
    /// </summary>
    public void Save()
    {
        anim ??= GetComponent<Animator>();
        if (anim == null) return;
        layerInfo = new (int, float)[anim.LayerCount];
        for (int i = 0; i < anim.LayerCount; i++)
        {
            var info = anim.GetCurrentStateInfo(i);
            layerInfo[i] = (info.FullPathHash, info.NormalizedTime);
        }
        if (parameter != null)
        {
            parameters ??= new float[parameter.parameterInfos.Count];
            if (parameters.Length != parameter.parameterInfos.Count) parameters = new float[parameter.parameterInfos.Count];
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameter.parameterInfos[i];
                // All types share one float array: bools and triggers become 1 or 0, and ints are
                // exact up to a magnitude of 16,777,216, the limit of float's whole-number
                // precision.
                parameters[i] = p.type switch
                {
                    ParameterType.FLOAT => anim.GetFloat(p.hashName),
                    ParameterType.INT => anim.GetInteger(p.hashName),
                    ParameterType.BOOL => anim.GetBool(p.hashName) ? 1 : 0,
                    ParameterType.TRIGGER => anim.IsTriggerSet(p.name) ? 1 : 0,
                    _ => 0,
                };
            }
        }
        _saved = true;
    }

    protected override void OnEnable() => Restore();

    public void Restore()
    {
        if (!_saved) return;
        anim ??= GetComponent<Animator>();
        if (anim == null) return;
        // Play gets the saved time, so a state left at 0.4 of its length continues from 0.4. A
        // layer with hash 0 is left alone.
        for (int i = 0; i < layerInfo.Length; i++)
            if (layerInfo[i].nameHash != 0) anim.Play(layerInfo[i].nameHash, i, layerInfo[i].time);
        if (parameter == null || parameters == null) return;
        // Values pair with entries by position. The double bound covers a list that changed length
        // since Save: with 3 values and 2 entries, only 2 are written.
        for (int i = 0; i < parameters.Length && i < parameter.parameterInfos.Count; i++)
        {
            var p = parameter.parameterInfos[i];
            switch (p.type)
            {
                case ParameterType.FLOAT: anim.SetFloat(p.hashName, parameters[i]); break;
                case ParameterType.INT: anim.SetInteger(p.hashName, (int)parameters[i]); break;
                case ParameterType.BOOL: anim.SetBool(p.hashName, parameters[i] != 0); break;
                case ParameterType.TRIGGER:
                    // A trigger that was not set at the save is reset, so one set since then is
                    // cleared.
                    if (parameters[i] != 0) anim.SetTrigger(p.hashName);
                    else anim.ResetTrigger(p.hashName);
                    break;
            }
        }
    }

    /// <summary>Every resumable animator under target saves its state.</summary>
    public static void RestoreAnimator(Transform target)
    {
        // Only takes the snapshots; each component puts its own back in OnEnable, so call this
        // before the target is deactivated.
        foreach (var r in target.SceneObject.GetComponentsInChildren<ResumeAnimator>(true)) r.Save();
    }
}

/// <summary>Moves its object in its parent's child order as an animated value says (rounded, halves to even).</summary>
public sealed class AnimateHierarchyOrder : Component
{
    public float siblingOrder;

    /// <summary>
    /// Starting from the current index keeps the first late update from moving the object when
    /// nothing has animated the value yet.
    /// </summary>
    protected override void OnCreate() => siblingOrder = Transform.SiblingIndex;

    protected override void OnLateUpdate() => UpdateOrder();

    public void UpdateOrder(float order)
    {
        siblingOrder = order;
        UpdateOrder();
    }

    public void UpdateOrder()
    {
        // 2.5 gives 2 and 3.5 gives 4. If the object is already at that index, siblingOrder keeps
        // its fraction.
        int wanted = (int)MathF.Round(siblingOrder, MidpointRounding.ToEven);
        if (wanted == Transform.SiblingIndex) return;
        Transform.SiblingIndex = wanted;
        // Reads the index back so the field shows the place actually taken; this also drops the
        // fraction, so 2.6 becomes 3 after a move to index 3.
        siblingOrder = Transform.SiblingIndex;
    }
}
