using Inkfolk.Platform;

namespace MyLib.Utility;

public static class ShaderExtensions
{
    /// <summary>A new material of the shader that belongs to no asset file.</summary>
    public static Material CreateHiddenMaterial(this Shader shader) => new(shader) { Name = shader.Name + " (hidden)" };
}
