using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>A shader to put on listed renderers and images.</summary>
[Serializable]
public sealed class ShaderResetTarget
{
    public string shaderName = "";
    public Renderer[] renderers = [];
    public Image[] images = [];
}
