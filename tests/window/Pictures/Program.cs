using MyLib.Utility;
using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Debug;
using Inkfolk.Tests.Window.Rendering;

namespace Inkfolk.Tests.WindowPictures;

/// <summary>
/// Opens a window, builds one check scene ("crowd", "discs", "faint-opaque" or "text"), runs a frame, then writes the same
/// state twice: "plain.png" drawn one call a copy and "instanced.png" drawn with instancing. With
/// "--scene checks" it draws every one of <see cref="RenderChecks"/> off screen instead, "NAME.png" each.
///   Inkfolk.WindowPictures --scene crowd|discs|faint-opaque|text|checks --out DIR [--size WxH] [--people N] [--render-scale S]
/// Prints "written DIR" at the end; exits non-zero with a message on any failure.
/// </summary>
public static class Program
{
    /// <summary>An opaque red quad whose colour has alpha 0.3, in front of a black background.</summary>
    private static void FaintOpaque(Engine engine)
    {
        engine.MakeCurrent();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearColor = Color.Black;
        cam.Transform.Position = new System.Numerics.Vector3(0, 0, -2);
        var quad = new SceneObject("Quad").AddComponent<MeshRenderer>();
        quad.Mesh = Mesh.Quad();
        quad.SharedMaterial = new Material(Shader.Unlit) { Color = new Color(1, 0, 0, 0.3f) };
    }

    /// <summary>Every check scene in an engine of its own, drawn by the offscreen renderer.</summary>
    private static int DrawChecks(string data, string output)
    {
        using var renderer = new HiddenWindowRenderer();
        if (renderer.Open() is string problem)
        {
            Console.Error.WriteLine($"no offscreen renderer: {problem}");
            return 1;
        }
        Directory.CreateDirectory(output);
        foreach (var check in RenderChecks.All)
        {
            using var engine = new Engine(new EngineOptions { DataDirectory = data });
            LibraryServices.AddTo(engine);
            engine.MakeCurrent();
            engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = RenderChecks.W, ScreenHeight = RenderChecks.H });
            check.Build(engine);
            engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = RenderChecks.W, ScreenHeight = RenderChecks.H });
            if (!renderer.RenderFrame(engine, RenderChecks.W, RenderChecks.H, out var rgba)) return 1;
            PngWriter.Write(Path.Combine(output, check.Name + ".png"), RenderChecks.W, RenderChecks.H, rgba);
        }
        Console.WriteLine($"written {output}");
        return 0;
    }

    public static int Main(string[] args)
    {
        string scene = "crowd", output = ".";
        int width = 540, height = 960, people = 60;
        float renderScale = 1f;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--people": people = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--render-scale": renderScale = float.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--size":
                    var wh = args[i + 1].Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        var data = Directory.CreateTempSubdirectory("inkfolk-pictures");
        try
        {
            if (scene == "checks") return DrawChecks(data.FullName, output);
            using var engine = new Engine(new EngineOptions { DataDirectory = data.FullName });
            LibraryServices.AddTo(engine);
            using var backend = new DesktopBackend();
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            if (scene == "crowd") CrowdCheckScene.Build(engine, new CrowdCheckScene.Options { People = people, Animate = false });
            else if (scene == "discs") ShadowDiscScene.Build(engine);
            else if (scene == "faint-opaque") FaintOpaque(engine);
            else if (scene == "text") TextShowScene.Build(engine);
            else
            {
                Console.Error.WriteLine($"unknown scene {scene}");
                return 2;
            }
            engine.Device.RenderScale = renderScale;
            // A couple of frames so the window has its size and every mesh is on the GPU.
            for (int i = 0; i < 3; i++)
            {
                if (!backend.PollFrame(out var frame)) throw new InvalidOperationException("the window closed");
                engine.Step(frame);
                backend.Render(engine);
            }
            Directory.CreateDirectory(output);
            backend.InstancedDrawing = false;
            if (!backend.SaveScreenshot(engine, Path.Combine(output, "plain.png"))) return 1;
            backend.InstancedDrawing = true;
            if (!backend.SaveScreenshot(engine, Path.Combine(output, "instanced.png"))) return 1;
            Console.WriteLine($"written {output}");
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
        finally
        {
            data.Delete(true);
        }
    }
}
