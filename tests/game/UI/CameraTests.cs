/*
 * Tests how cameras and virtual-camera lenses are fitted to the screen, and how a follow camera,
 * the brain on the main camera and the rig work together. The fit happens when a setting becomes
 * active, so the tests first step in a screen size, then build the camera inactive, configure it
 * and switch it on. For following, the rig moves a target, the virtual camera trails it, and the
 * brain carries the live virtual camera's view to the main camera. Movements show only after the
 * engine has been stepped.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Game.UI;

namespace Inkfolk.Tests.Game.Flow;

/// <summary>Screen fitting of cameras and virtual-camera lenses, the follow camera and the camera rig.</summary>
public class CameraTests : IDisposable
{
    private readonly EngineFixture _f = new();

    /// <summary>
    /// The field initialiser runs before this constructor, so the engine exists when the library's
    /// services are added to it.
    /// </summary>
    public CameraTests() => LibraryServices.AddTo(_f.Engine);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Has to come before the camera is made, because a size that arrives later does not change the
    /// fit.
    /// </summary>
    private void Screen(int width, int height)
        => _f.Engine.Step(new InputFrame { Delta = 1.0 / 60.0, ScreenWidth = width, ScreenHeight = height });

    private static Camera MakeCamera(string name, bool orthographic, bool main = false, Action<SceneObject>? before = null)
    {
        var o = new SceneObject(name);
        if (main) o.Tag = Camera.MainCameraTag;
        // Components are added while the object is off, so the callback can set base values before
        // activation makes the fit. On an active object the setting would start up as soon as it
        // was added.
        o.SetActive(false);
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        before?.Invoke(o);
        o.SetActive(true);
        return camera;
    }

    /// <summary>
    /// Worked for 1080 x 2340 against the 1080 x 1920 base: the screen is 2340 / 1920 = 1.21875
    /// times as tall for its width, so the size is 9.6 * 1.21875 = 11.7. In perspective the tangent
    /// is scaled, not the angle: tan 30° * 1.21875 is about 0.7037, which gives 2 * 35.13 = 70.26
    /// degrees.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, true, 11.70f)]   // narrower than the base: keeps the base width
    [InlineData(1536, 2048, true, 9.6f)]     // wider: keeps the base height
    [InlineData(1080, 1920, true, 9.6f)]
    [InlineData(540, 960, true, 9.6f)]
    [InlineData(720, 1600, true, 12.0f)]
    [InlineData(2340, 1080, true, 9.6f)]
    [InlineData(1080, 2340, false, 70.26f)]
    [InlineData(1536, 2048, false, 60f)]
    [InlineData(1080, 1920, false, 60f)]
    [InlineData(720, 1600, false, 71.64f)]
    public void A_camera_is_fitted_to_the_screen_shape_when_created(int width, int height, bool orthographic, float expected)
    {
        Screen(width, height);
        CameraSetting? setting = null;
        var camera = MakeCamera("Camera", orthographic, before: o => setting = o.AddComponent<CameraSetting>());
        Assert.Equal(expected, orthographic ? camera.OrthographicSize : camera.FieldOfView, 2);
        Assert.Equal(9.6f, setting!.BaseOrthographicSize, 5);
        Assert.Same(camera, setting.MyCamera);
        if (orthographic) Assert.Equal(expected, setting.CameraOrthographicSize, 2);
    }

    /// <summary>
    /// First row: the base size is 1080 / 50 / 2 = 10.8, and the base aspect 1.7778 over the
    /// screen's 0.5625 is about 3.16, so the size becomes 34.13. The field of view follows from tan
    /// 20° * 3.16, about 1.15, which is 49 degrees to each side of the middle.
    /// </summary>
    [Theory]
    // base width, base height, base field of view, pixels per unit, screen, expected size, expected field of view
    [InlineData(1920, 1080, 40f, 50f, 1080, 1920, 34.13f, 98.0f)]
    [InlineData(1080, 1920, 60f, 200f, 1080, 2340, 5.85f, 70.26f)]
    [InlineData(1000, 1000, 90f, 100f, 500, 1000, 10f, 126.87f)]
    public void Base_values_set_in_the_scene_are_used(int baseW, int baseH, float baseFov, float ppu, int screenW, int screenH,
        float size, float fov)
    {
        Screen(screenW, screenH);
        void Configure(SceneObject o)
        {
            var s = o.AddComponent<CameraSetting>();
            s.BaseScreenWidth = baseW;
            s.BaseScreenHeight = baseH;
            s.BaseFieldOfView = baseFov;
            s.PixelPerUnit = ppu;
        }
        Assert.Equal(size, MakeCamera("Ortho", true, before: Configure).OrthographicSize, 2);
        Assert.Equal(fov, MakeCamera("Persp", false, before: Configure).FieldOfView, 1);
        // The base size ignores the screen: half the base height in world units.
        Assert.Equal(baseH / ppu / 2, CameraFit.BaseOrthographicSize(baseH, ppu), 5);
    }

    [Fact]
    public void The_fit_is_made_once_and_a_later_screen_change_is_not_followed()
    {
        Screen(1080, 2340);
        var camera = MakeCamera("Camera", true, before: o => o.AddComponent<CameraSetting>());
        // This shape would give 9.6 if the fit were made again, so a size still at 11.7 shows that
        // it was not.
        Screen(1536, 2048);
        _f.Run(3);
        Assert.Equal(11.70f, camera.OrthographicSize, 2);
    }

    [Theory]
    [InlineData(true, 11.70f, 5f)]
    [InlineData(false, 5f, 70.26f)]
    public void A_virtual_camera_lens_is_fitted_by_the_main_camera_mode(bool mainOrthographic, float size, float fov)
    {
        Screen(1080, 2340);
        // The main camera has to exist before the virtual one is switched on, since its mode
        // decides which lens value is fitted.
        MakeCamera("Main", mainOrthographic, main: true);
        var o = new SceneObject("Vcam");
        o.SetActive(false);
        var vcam = o.AddComponent<FollowCamera>();
        // Both values start at 5, so the one that was left alone can be told from the fitted one.
        // The fitted value comes from the base values and not from this 5.
        vcam.OrthographicSize = 5f;
        vcam.FieldOfView = 5f;
        o.AddComponent<VirtualCameraSetting>();
        o.SetActive(true);
        Assert.Equal(size, vcam.OrthographicSize, 2);
        Assert.Equal(fov, vcam.FieldOfView, 2);
    }

    [Fact]
    public void A_setting_without_its_camera_logs_an_error()
    {
        // These objects are active and have no camera, so each setting starts up at once and logs
        // one error, two in all.
        new SceneObject("Bare").AddComponent<CameraSetting>();
        new SceneObject("Bare vcam").AddComponent<VirtualCameraSetting>();
        Assert.Equal(2, _f.Errors.Count());
    }

    /// <summary>
    /// Builds the chain the tests below share: the rig moves the target, the virtual camera follows
    /// it at (0, 2, -10), and the brain applies the result to the main camera. The size of 7 lets a
    /// test see that the lens is carried over too.
    /// </summary>
    private (CameraController Rig, Camera Main, FollowCamera Vcam, Transform Target) Rig(Vector3 damping)
    {
        var main = MakeCamera("Main Camera", true, main: true);
        main.AddComponent<CameraBrain>();
        var target = new SceneObject("Target").Transform;
        var vcamObject = new SceneObject("Vcam Default");
        var vcam = vcamObject.AddComponent<FollowCamera>();
        vcam.Follow = target;
        vcam.FollowOffset = new Vector3(0, 2, -10);
        vcam.Damping = damping;
        vcam.OrthographicSize = 7f;
        var rig = new SceneObject("Camera Rig").AddComponent<CameraController>();
        rig.SetReferences(main, target, vcamObject);
        return (rig, main, vcam, target);
    }

    [Fact]
    public void The_follow_camera_jumps_to_its_target_first_then_closes_the_gap_with_damping()
    {
        var (rig, main, vcam, _) = Rig(new Vector3(1, 0, 1));
        rig.SetTargetPosition(new Vector3(5, 1, 0));
        _f.Step();
        // Target (5, 1, 0) plus the offset (0, 2, -10). The first step lands there in full
        // although x and z have damping.
        Assert.Equal(new Vector3(5, 3, -10), vcam.Transform.Position);
        Assert.Equal(new Vector3(5, 3, -10), main.Transform.Position);
        Assert.Equal(7f, main.OrthographicSize);

        // x damps with a one-second time constant; y has none and follows at once.
        rig.SetTargetPosition(new Vector3(15, 4, 0));
        _f.Run(60);
        // After one second the gap of 10 in x has shrunk to 10 / e, about 3.68, so x is near
        // 11.32. Y is already at 4 + 2 = 6. Ten more seconds leave a gap far below the tolerance.
        Assert.Equal(15 - 10 * MathF.Exp(-1), main.Transform.Position.X, 2);
        Assert.Equal(6f, main.Transform.Position.Y, 4);
        _f.Run(600);
        Assert.Equal(15f, main.Transform.Position.X, 2);
    }

    [Fact]
    public void The_follow_camera_stands_still_while_game_time_is_stopped()
    {
        var (rig, main, _, _) = Rig(Vector3.One);
        rig.SetTargetPosition(Vector3.Zero);
        // This step uses up the opening jump while time still runs, so the frames after the stop
        // test the damped movement alone.
        _f.Step();
        Time.TimeScale = 0;
        rig.SetTargetPosition(new Vector3(10, 0, 0));
        _f.Run(30);
        Assert.Equal(0f, main.Transform.Position.X, 4);
    }

    [Fact]
    public void The_live_virtual_camera_is_the_highest_priority_and_the_default_camera_can_be_switched_back_on()
    {
        var (rig, main, vcam, target) = Rig(Vector3.Zero);
        var other = new SceneObject("Vcam Close").AddComponent<FollowCamera>();
        other.Follow = target;
        other.FollowOffset = new Vector3(0, 0, -3);
        other.Damping = Vector3.Zero;
        other.Priority = 20;
        _f.Step();
        Assert.Same(other, main.GetComponent<CameraBrain>()!.LiveCamera);
        Assert.Equal(-3f, main.Transform.Position.Z, 4);

        // With both virtual cameras off, none is live. Setting the default camera then switches
        // the rig's own one back on, and z returns from -3 to -10.
        vcam.SceneObject.SetActive(false);
        other.SceneObject.SetActive(false);
        _f.Step();
        Assert.Null(main.GetComponent<CameraBrain>()!.LiveCamera);

        rig.SetDefaultCamera();
        _f.Step();
        Assert.Same(vcam, main.GetComponent<CameraBrain>()!.LiveCamera);
        Assert.Equal(-10f, main.Transform.Position.Z, 4);
    }

    [Fact]
    public void The_rig_moves_and_turns_its_target_and_tolerates_a_missing_one()
    {
        var (rig, _, _, target) = Rig(Vector3.Zero);
        rig.SetTargetPosition(new Vector3(1, 2, 3));
        rig.SetTargetRotation(MathUtil.Euler(0, 90, 0));
        Assert.Equal(new Vector3(1, 2, 3), target.Position);
        Assert.Equal(new Vector3(1, 2, 3), rig.GetTargetPosition());
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), rig.GetTargetRotation()) < 0.01f);

        // A rig that was given no references ignores the calls and reports the zero position, not
        // the one just set.
        var bare = new SceneObject("Bare Rig").AddComponent<CameraController>();
        bare.SetTargetPosition(Vector3.One);
        bare.SetDefaultCamera();
        Assert.Equal(Vector3.Zero, bare.GetTargetPosition());
    }
}
