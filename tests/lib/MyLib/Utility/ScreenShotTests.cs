/*
 * Checks that a capture writes an image file which can be read back as a texture, that share
 * requests answer their callback, and that a camera can render into a texture. The constructor
 * registers the capture service, steps once with a 64 by 48 screen and adds a camera that clears
 * to blue; later checks of size and colour rest on those values. Capture tests pump the engine
 * until a condition holds.
 */
using System.Diagnostics;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>Screen capture to the data folder through a stand-in capture service, and the desktop's share answer.</summary>
public class ScreenShotTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public ScreenShotTests()
    {
        StandInScreenCapture.Register(_f.Engine);
        _f.Engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = 64, ScreenHeight = 48 });
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.ClearColor = new Color(0, 0, 1);
        cam.Transform.Position = new Vector3(0, 0, -5);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The limit is 20 s of real time, not engine time. It returns false on timeout, and callers
    /// assert the result, so a capture that never ends fails the test instead of hanging it.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(20)) return false;
            _f.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static ScreenShotManager Manager(Texture? fallback = null)
    {
        var m = new SceneObject("ScreenShotManager").AddComponent<ScreenShotManager>();
        m.defaultScreenShotTexture = fallback;
        return m;
    }

    [Fact]
    public void A_capture_replaces_the_old_file_and_calls_back_once_the_new_one_is_there()
    {
        var fallback = Texture.Solid(Color.Red, 1, 1);
        var m = Manager(fallback);
        Assert.Same(fallback, m.GetTexture()); // nothing captured yet
        Assert.Equal(Path.Combine(_f.DataDirectory, "ScreenShot.png"), Path.GetFullPath(m.ImagePath));
        // A file that is not an image still leaves GetTexture on the fallback. The same file then
        // serves as the old capture that must be gone as soon as a new one starts.
        File.WriteAllText(m.ImagePath, "old, not a picture");
        Assert.Same(fallback, m.GetTexture());

        var order = new List<string>();
        m.CaptureScreenShot(() => order.Add("before"), () => order.Add("after"), () => order.Add("done"));
        Assert.False(m.ExistsScreenShot); // the old file went first
        Assert.True(Pump(() => order.Contains("done")));
        Assert.Equal(["before", "after", "done"], order);

        var shot = m.GetTexture()!;
        Assert.NotSame(fallback, shot);
        Assert.Equal((64, 48), (shot.Width, shot.Height));
        var c = shot.GetPixel(10, 10);
        Assert.Equal((0f, 0f, 1f), (c.R, c.G, c.B));
        var sprite = m.GetSprite()!;
        Assert.Equal(Vector2.Zero, sprite.Pivot);
    }

    [Fact]
    public void Without_a_capture_service_the_capture_ends_with_an_error_and_no_callback()
    {
        // Takes away the service that the constructor registered.
        _f.Engine.SetService<IScreenCapture>(null!);
        var m = Manager();
        bool done = false;
        var routine = m.CaptureScreenShot(null, null, () => done = true);
        // Waits for the routine to stop, since the completion does not run on this path and could
        // not end the wait.
        Assert.True(Pump(() => !routine.IsRunning));
        Assert.False(done);
        Assert.Contains(_f.Errors, e => e.Contains("no capture service"));
    }

    [Fact]
    public void The_desktop_share_answers_not_available_with_the_image_path()
    {
        var share = new SceneObject("ShareManager").AddComponent<ShareManager>();
        var m = Manager();
        var results = new List<bool>();
        m.ShareTwitter("hello", results.Add);
        _f.Run(2);
        Assert.Equal([false], results);
        Assert.Contains(_f.Lines, l => l.Text.Contains(m.ImagePath));
        // "0" reaches the callback as true and "1" as false. Both go to the callback given to
        // ShareTwitter, which therefore stays in place after its first answer.
        share.OnShareManagerResult("0");
        share.OnShareManagerResult("1");
        Assert.Equal([false, true, false], results);

        var tex = Texture.Solid(new Color(0, 1, 0), 3, 2);
        share.ShareFacebook("", tex, results.Add);
        Assert.EndsWith("/SNSTexture.png", share.TexturePath);
        var png = PngDecoder.Decode(File.ReadAllBytes(share.TexturePath));
        Assert.Equal((3, 2), (png.Width, png.Height));
    }

    [Fact]
    public void A_camera_renders_into_a_texture_that_can_be_read_and_released()
    {
        var camObj = new SceneObject("Capture camera");
        var cam = camObj.AddComponent<Camera>();
        cam.ClearColor = new Color(1, 1, 0);
        cam.TargetTexture = new RenderTexture(8, 4);
        Assert.True(cam.Render());
        var tex = cam.TargetTexture.ToTexture();
        Assert.Equal(new Color(1, 1, 0), tex.GetPixel(3, 2));
        cam.TargetTexture.Release();
        Assert.False(cam.TargetTexture.IsCreated);
        // A camera with a target stays off the screen: only the main camera draws there.
        var screen = new RecordingDevice(width: 16, height: 16);
        SceneRenderer.Render(_f.Engine, screen);
        // The single pass clears to the blue of the constructor's camera; the yellow camera, whose
        // target is still assigned though released, adds none.
        Assert.Equal([new Color(0, 0, 1)], screen.Passes.Select(p => p.ClearColor));
    }
}
