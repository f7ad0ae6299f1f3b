using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Rendering;

/// <summary>
/// Soft shadow discs on a white unlit floor, seen straight down through an orthographic camera: a big
/// one in the middle of the picture and a ring of small ones around it, all one mesh and material.
/// </summary>
internal static class ShadowDiscScene
{
    public const float OrthographicSize = 3f;
    public const float BigRadius = 1.5f;
    public const float ShadowAlpha = 0.6f;
    public const int SmallDiscs = 8;

    public static void Build(Engine engine)
    {
        engine.MakeCurrent();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = OrthographicSize;
        cam.ClearColor = new Color(0.2f, 0.2f, 0.2f);
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = MathUtil.Euler(90, 0, 0);

        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Mesh.Box();
        floor.SharedMaterial = new Material(Shader.Unlit) { Color = Color.White, Name = "Floor" };
        floor.Transform.LocalScale = new Vector3(20, 0.2f, 20);
        floor.Transform.Position = new Vector3(0, -0.1f, 0);

        var shadow = new Material(Shader.Unlit) { Color = new Color(0, 0, 0, ShadowAlpha), Transparent = true, Name = "Shadow" };
        Disc("Big", shadow, Vector3.Zero, BigRadius);
        for (int i = 0; i < SmallDiscs; i++)
        {
            float a = MathF.Tau * i / SmallDiscs;
            Disc($"Small {i}", shadow, new Vector3(2.4f * MathF.Cos(a), 0, 2.4f * MathF.Sin(a)), 0.4f);
        }
    }

    private static void Disc(string name, Material material, Vector3 at, float radius)
    {
        var r = new SceneObject(name).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Disc();
        r.SharedMaterial = material;
        r.Transform.Position = at + new Vector3(0, 0.01f, 0);
        r.Transform.LocalScale = new Vector3(2 * radius, 1, 2 * radius);
    }

    /// <summary>
    /// Brightness (0..1, mean of r, g, b) at fractions 0, 1/16, ... 20/16 of the big disc's radius
    /// from the centre of a square picture of <paramref name="side"/> pixels; <paramref name="grey"/>
    /// reads one pixel, x and y from the top-left.
    /// </summary>
    public static float[] RadialProfile(int side, Func<int, int, float> grey)
    {
        float pixelsPerUnit = side / (2 * OrthographicSize);
        var profile = new float[21];
        for (int i = 0; i < profile.Length; i++)
        {
            int x = (int)(side / 2f + i / 16f * BigRadius * pixelsPerUnit);
            profile[i] = grey(Math.Min(x, side - 1), side / 2);
        }
        return profile;
    }

    /// <summary>What a soft shadow must look like along that profile; an empty string when it does.</summary>
    public static string CheckProfile(float[] p)
    {
        var text = string.Join(" ", p.Select(v => v.ToString("0.00")));
        float floor = p[^1];
        if (floor < 0.95f) return $"the floor beyond the disc should stay white: {text}";
        if (MathF.Abs(p[0] - (1 - ShadowAlpha)) > 0.06f) return $"the centre should be the floor darkened by the shadow's alpha: {text}";
        for (int i = 1; i <= 16; i++)
            if (p[i] < p[i - 1] - 0.02f) return $"the shadow should lighten steadily outwards: {text}";
        for (int i = 1; i <= 16; i++)
            if (p[i] - p[i - 1] > 0.15f) return $"the edge should be soft, not a step: {text}";
        if (MathF.Abs(p[16] - floor) > 0.04f) return $"the rim should fade into the floor: {text}";
        int between = p.Take(17).Count(v => v > p[0] + 0.05f && v < floor - 0.05f);
        if (between < 6) return $"too few shades between the centre and the floor: {text}";
        return "";
    }
}
