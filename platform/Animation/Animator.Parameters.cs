/*
 * Stores and reads the values that drive the animator's transitions and state speeds. Each public
 * call finds its parameter by name or hash, checks the kind, then uses the parameter's index into
 * _ints (integers, and bools and triggers as 0 or 1) or _floats. A lookup that fails logs a
 * warning and yields null, which turns a write into nothing and a read into 0 or false.
 */
namespace Inkfolk.Platform;

public sealed partial class Animator
{
    public void SetBool(string name, bool value) => SetInt(Param(name, AnimatorParameterType.Bool), value ? 1 : 0);
    public void SetBool(int nameHash, bool value) => SetInt(Param(nameHash, AnimatorParameterType.Bool), value ? 1 : 0);
    public bool GetBool(string name) => GetInt(Param(name, AnimatorParameterType.Bool)) != 0;
    public bool GetBool(int nameHash) => GetInt(Param(nameHash, AnimatorParameterType.Bool)) != 0;

    public void SetInteger(string name, int value) => SetInt(Param(name, AnimatorParameterType.Int), value);
    public void SetInteger(int nameHash, int value) => SetInt(Param(nameHash, AnimatorParameterType.Int), value);
    public int GetInteger(string name) => GetInt(Param(name, AnimatorParameterType.Int));
    public int GetInteger(int nameHash) => GetInt(Param(nameHash, AnimatorParameterType.Int));

    /// <summary>
    /// When a state names this parameter as its speed parameter, the value multiplies that state's
    /// speed: state speed 2 with 0.5 here plays at 1.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloatCore(Param(name, AnimatorParameterType.Float), value);
    public void SetFloat(int nameHash, float value) => SetFloatCore(Param(nameHash, AnimatorParameterType.Float), value);
    public float GetFloat(string name) => GetFloatCore(Param(name, AnimatorParameterType.Float));
    public float GetFloat(int nameHash) => GetFloatCore(Param(nameHash, AnimatorParameterType.Float));

    /// <summary>Sets the trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => SetInt(Param(name, AnimatorParameterType.Trigger), 1);
    /// <summary>
    /// Stores 1 rather than counting, so setting a trigger twice before a transition uses it equals
    /// setting it once.
    /// </summary>
    public void SetTrigger(int nameHash) => SetInt(Param(nameHash, AnimatorParameterType.Trigger), 1);
    public void ResetTrigger(string name) => SetInt(Param(name, AnimatorParameterType.Trigger), 0);
    public void ResetTrigger(int nameHash) => SetInt(Param(nameHash, AnimatorParameterType.Trigger), 0);

    /// <summary>True while the trigger is set and not yet used.</summary>
    public bool IsTriggerSet(string name) => GetInt(Param(name, AnimatorParameterType.Trigger)) != 0;

    private AnimatorParameter? Param(string name, AnimatorParameterType type)
    {
        // Comes before the lookup because it may reset the animator, replacing both value arrays
        // with defaults; a value written earlier would be lost.
        if (!ReadyOrWarn()) return null;
        var p = _controller!.FindParameter(name);
        if (p == null)
        {
            Log.Warning($"Animator on '{Name}': no parameter named \"{name}\".");
            return null;
        }
        return Checked(p, type);
    }

    private AnimatorParameter? Param(int hash, AnimatorParameterType type)
    {
        if (!ReadyOrWarn()) return null;
        var p = _controller!.FindParameter(hash);
        if (p == null)
        {
            Log.Warning($"Animator on '{Name}': no parameter with hash {hash}.");
            return null;
        }
        return Checked(p, type);
    }

    /// <summary>
    /// Numbers are not converted: GetFloat on an Int parameter warns and reads 0, since the value
    /// sits in _ints, not _floats. SetBool with true on a Trigger passes and sets it.
    /// </summary>
    private AnimatorParameter? Checked(AnimatorParameter p, AnimatorParameterType type)
    {
        if (p.Type == type) return p;
        // A trigger is a bool that transitions reset: either call reaches either kind.
        if (IsBoolLike(p.Type) && IsBoolLike(type)) return p;
        Log.Warning($"Animator on '{Name}': parameter \"{p.Name}\" is a {p.Type}, not a {type}.");
        return null;
    }

    private static bool IsBoolLike(AnimatorParameterType t) => t is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;

    /// <summary>
    /// Both arrays have one slot per parameter of any kind, so an index fits either.
    /// </summary>
    private void SetInt(AnimatorParameter? p, int value)
    {
        if (p != null) _ints[p.Index] = value;
    }

    private int GetInt(AnimatorParameter? p) => p == null ? 0 : _ints[p.Index];

    private void SetFloatCore(AnimatorParameter? p, float value)
    {
        if (p != null) _floats[p.Index] = value;
    }

    private float GetFloatCore(AnimatorParameter? p) => p == null ? 0 : _floats[p.Index];
}
