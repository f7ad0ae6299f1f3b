using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Inkfolk.Tests.Platform.Rendering;

namespace Inkfolk.Tests.WindowPictures;

/// <summary>
/// Opens a window, builds one check scene ("crowd", "discs" or "faint-opaque"), runs a frame, then writes the same
/// state twice: "plain.png" drawn one call a copy and "instanced.png" drawn with instancing.
///   Inkfolk.WindowPictures --scene crowd|discs --out DIR [--size WxH] [--people N]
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

    public static int Main(string[] args)
    {
        string scene = "crowd", output = ".";
        int width = 540, height = 960, people = 60;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--scene": scene = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--people": people = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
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
            using var engine = new Engine(new EngineOptions { DataDirectory = data.FullName });
            using var backend = new DesktopBackend();
            backend.Open(engine, new HostOptions { WindowWidth = width, WindowHeight = height });
            if (scene == "crowd") CrowdCheckScene.Build(engine, new CrowdCheckScene.Options { People = people, Animate = false });
            else if (scene == "discs") ShadowDiscScene.Build(engine);
            else if (scene == "faint-opaque") FaintOpaque(engine);
            else
            {
                Console.Error.WriteLine($"unknown scene {scene}");
                return 2;
            }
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
