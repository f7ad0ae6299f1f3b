/*
 * Snapshots an animator's layer states and parameter values into arrays and writes them back
 * later. Save must run while the animator still holds the values wanted; OnEnable then calls
 * Restore, which does nothing until a Save has succeeded. The two share the arrays by index: layer
 * number for states, list position for parameters.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Keeps an animator's state and parameters over a deactivation: <see cref="Save"/> before, restored when enabled.</summary>
public sealed partial class ResumeAnimator : Component
{
    [Serialized] public AnimatorParameter? parameter;
    private Animator? anim;
    private (int nameHash, float time)[] layerInfo = [];
    private float[]? parameters;
    /// <summary>
    /// Restore does not clear this, so each later enable replays the latest snapshot until Save
    /// takes another.
    /// </summary>
    private bool _saved;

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
            // The buffer is reused between saves and replaced only when the parameter list has
            // changed length.
            if (parameters.Length != parameter.parameterInfos.Count) parameters = new float[parameter.parameterInfos.Count];
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameter.parameterInfos[i];
                // All kinds share one float array, so a set bool or trigger is kept as 1 and a
                // clear one as 0.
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
        // A zero hash is skipped, leaving that layer in whatever state it has.
        for (int i = 0; i < layerInfo.Length; i++)
            if (layerInfo[i].nameHash != 0) anim.Play(layerInfo[i].nameHash, i, layerInfo[i].time);
        if (parameter == null || parameters == null) return;
        // Both bounds matter if the list changed after the save: with 3 saved values and 2
        // parameters now, only indexes 0 and 1 are written.
        for (int i = 0; i < parameters.Length && i < parameter.parameterInfos.Count; i++)
        {
            var p = parameter.parameterInfos[i];
            switch (p.type)
            {
                case ParameterType.FLOAT: anim.SetFloat(p.hashName, parameters[i]); break;
                case ParameterType.INT: anim.SetInteger(p.hashName, (int)parameters[i]); break;
                case ParameterType.BOOL: anim.SetBool(p.hashName, parameters[i] != 0); break;
                case ParameterType.TRIGGER:
                    if (parameters[i] != 0) anim.SetTrigger(p.hashName);
                    else anim.ResetTrigger(p.hashName);
                    break;
            }
        }
    }

    /// <summary>Every resumable animator under target saves its state.</summary>
    public static void RestoreAnimator(Transform target)
    {
        foreach (var r in target.SceneObject.GetComponentsInChildren<ResumeAnimator>(true)) r.Save();
    }
}
