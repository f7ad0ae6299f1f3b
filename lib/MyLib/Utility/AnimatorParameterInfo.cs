/*
 * Describes one animator parameter as serializable data, listed by AnimatorParameter.
 */
namespace MyLib.Utility;

[Serializable]
public sealed class AnimatorParameterInfo
{
    public ParameterType type;
    public int hashName;
    public string name = "";
}
