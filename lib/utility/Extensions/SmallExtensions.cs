using System.Numerics;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class BoolExtensions
{
    public static int ToInt(this bool b) => b ? 1 : 0;
    public static int ToIntPlusMinus(this bool b) => b ? 1 : -1;
}

public static class DictionaryExtensions
{
    public static TValue GetOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dict, TKey key, TValue defaultValue)
        => dict.TryGetValue(key, out var v) ? v : defaultValue;
}

public static class QueueExtensions
{
    /// <summary>Puts obj first in line, the others behind it in their order (a, b with x gives x, a, b).</summary>
    public static void EnqueueEnd<T>(this Queue<T> queue, T obj)
    {
        int before = queue.Count;
        queue.Enqueue(obj);
        for (int i = 0; i < before; i++) queue.Enqueue(queue.Dequeue());
    }
}

public static class RandomExtensions
{
    public static float NextFloat(this Random random) => (float)random.NextDouble();
    public static float Range(this Random random, float min, float max) => min + (max - min) * (float)random.NextDouble();
    public static int Range(this Random random, int min, int max) => random.Next(min, max);
}

public static class CameraExtensions
{
    public static bool ScreenPointToRaycast(this Camera camera, Vector2 screenPoint, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => Physics.Raycast(camera.ScreenPointToRay(screenPoint), out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] ScreenPointToRaycastAll(this Camera camera, Vector2 screenPoint, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
        => Physics.RaycastAll(camera.ScreenPointToRay(screenPoint), maxDistance, layerMask, triggers);

    /// <summary>Hits into the caller's array (as many as fit); returns how many were written.</summary>
    public static int ScreenPointToRaycastNonAlloc(this Camera camera, Vector2 screenPoint, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        var hits = camera.ScreenPointToRaycastAll(screenPoint, maxDistance, layerMask, triggers);
        int n = Math.Min(hits.Length, results.Length);
        Array.Copy(hits, results, n);
        return n;
    }
}

public static class MeshExtensions
{
    /// <summary>A new mesh with the vertices, triangles, texture coordinates and normals of the original.</summary>
    public static Mesh Copy(this Mesh originMesh) => new(originMesh);
}

public static class ShaderExtensions
{
    /// <summary>A new material of the shader that belongs to no asset file.</summary>
    public static Material CreateHiddenMaterial(this Shader shader) => new(shader) { Name = shader.Name + " (hidden)" };
}

public static class Texture2DExtensions
{
    /// <summary>A sprite over the whole texture, pivot at the bottom-left.</summary>
    public static Sprite ToSprite(this Texture tex) => new(tex, null, Vector2.Zero);
}

public static class TextureExtensions
{
    public static bool Equivalent(byte[]? bytes1, byte[]? bytes2)
        => bytes1 != null && bytes2 != null && bytes1.AsSpan().SequenceEqual(bytes2);

    /// <summary>
    /// True for a missing or empty texture. Our decoder fails loudly instead of handing back a
    /// placeholder picture, so there is no placeholder to compare against.
    /// </summary>
    public static bool isBogus(this Texture? tex) => tex == null || tex.Width <= 0 || tex.Height <= 0 || tex.Pixels is not { Length: > 0 };

    /// <summary>Bottom-row-first colours as top-row-first RGBA bytes (PNG order).</summary>
    public static byte[] ToRgba(Color[] pixels, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        int o = 0;
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixels[y * width + x];
                bytes[o++] = B(c.R);
                bytes[o++] = B(c.G);
                bytes[o++] = B(c.B);
                bytes[o++] = B(c.A);
            }
        }
        return bytes;

        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
    }
}

public static class AnimationCurveExtensions
{
    public static AnimationCurve Smooth01 => AnimationCurve.EaseInOut(0, 0, 1, 1);
    public static AnimationCurve Smooth10 => AnimationCurve.EaseInOut(0, 1, 1, 0);

    /// <summary>The largest key value, starting from 0.</summary>
    public static float GetMax(this AnimationCurve curve)
    {
        float m = 0;
        foreach (var k in curve.Keys) m = MathF.Max(m, k.Value);
        return m;
    }

    /// <summary>The smallest key value, starting from the largest float.</summary>
    public static float GetMin(this AnimationCurve curve)
    {
        float m = float.MaxValue;
        foreach (var k in curve.Keys) m = MathF.Min(m, k.Value);
        return m;
    }
}

public static class AnimatorExtensions
{
    /// <summary>Passes the animator's first state behaviour of type T to the action; false if there is none.</summary>
    public static bool FindBehaviour<T>(this Animator animator, Action<T> action) where T : AnimatorStateBehaviour
    {
        var states = animator.Controller?.States;
        if (states == null) return false;
        foreach (var state in states)
            foreach (var b in state.Behaviours)
                if (b is T match)
                {
                    action(match);
                    return true;
                }
        return false;
    }
}
