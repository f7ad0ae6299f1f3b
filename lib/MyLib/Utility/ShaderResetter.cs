/*
 * Looks up each target's shader by name at creation and assigns it to the materials of the listed
 * renderers and images.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Binds named shaders to materials once when created, then removes itself; a missing shader is a warning.</summary>
public sealed partial class ShaderResetter : Component
{
    public ShaderResetTarget[] resetTargets = [];
    /// <summary>
    /// When already true at creation, the binding is skipped, but the component is still destroyed.
    /// </summary>
    public bool reseted;

    protected override void OnCreate()
    {
        if (!reseted)
        {
            foreach (var target in resetTargets)
            {
                var shader = Shader.Find(target.shaderName);
                if (shader == null)
                {
                    Log.Warning(target.shaderName + " not exists shader.");
                    // Only this target is passed over; its materials keep their shader and later
                    // targets are still handled.
                    continue;
                }
                foreach (var r in target.renderers)
                    if (r?.SharedMaterial != null) r.SharedMaterial.Shader = shader;
                foreach (var image in target.images)
                    if (image?.Material != null) image.Material.Shader = shader;
            }
            reseted = true;
        }
        SceneObject.Destroy(this);
    }
}
