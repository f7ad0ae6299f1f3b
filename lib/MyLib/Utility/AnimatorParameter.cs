using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>The parameters of a controller that <see cref="ResumeAnimator"/> keeps.</summary>
public sealed class AnimatorParameter : Asset
{
    public AnimatorController? animatorController;
    public List<AnimatorParameterInfo> parameterInfos = new();
}
