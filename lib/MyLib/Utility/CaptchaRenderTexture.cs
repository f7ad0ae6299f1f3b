using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Renders the camera on its object into a new texture of a given size.</summary>
public sealed class CaptchaRenderTexture : Component
{
    /// <summary>
    /// A new texture of the camera's picture. The render texture used for it is released afterwards;
    /// RGB24 drops the alpha. Mip maps and the colour space are not kept apart by our textures.
    /// </summary>
    public Texture? CaptchaToTexture2D(int width, int height, int depth, bool linear, bool mipmap, TextureFormat format)
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Error($"'{Name}' has no camera to capture.");
            return null;
        }
        var target = new RenderTexture(width, height, depth);
        try
        {
            camera.TargetTexture = target;
            if (!camera.Render()) return null;
            var px = target.Pixels!;
            if (format == TextureFormat.RGB24)
                for (int i = 0; i < px.Length; i++) px[i] = px[i].WithAlpha(1f);
            return Texture.FromPixels(width, height, px, Name + " capture");
        }
        finally
        {
            camera.TargetTexture = null;
            target.Release();
        }
    }
}
