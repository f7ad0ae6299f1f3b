/*
 * Tests the camera's conversions between world, screen and viewport space, its picking rays, and
 * how cameras are listed and copied. MakeCamera builds a camera with known lens settings, and
 * ScreenSize steps the engine with a frame of a given size, which the pixel results depend on.
 * Results are checked by round trips, against the view and projection matrices, or against pixel
 * values worked out by hand. Cameras are listed statically, so the ones left in the scene affect
 * the ordering and main-camera checks.
 */
using System.Numerics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform.Rendering;

public class CameraTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The size reaches the cameras through an engine step, so call this before any check that
    /// expects particular pixels.
    /// </summary>
    private void ScreenSize(int w, int h) => _f.Engine.Step(new InputFrame { Delta = 1.0 / 60, ScreenWidth = w, ScreenHeight = h });

    /// <summary>
    /// The field of view is 60 degrees from bottom to top, and the orthographic size of 5 is half
    /// the visible height; the edge checks below rely on both. A null viewport leaves the camera's
    /// default in place.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler, Rect? viewport = null)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 60;
        cam.OrthographicSize = 5;
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        if (viewport is Rect v) cam.Viewport = v;
        return cam;
    }

    /// <summary>
    /// Both projections are covered, each with an unrotated pose and with poses turned about
    /// several axes, so that a mistake in rotation order or sign shows up.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> Poses => new()
    {
        // orthographic, position xyz, euler xyz
        { false, 0, 0, -10, 0, 0, 0 },
        { false, 3, 2, -7, 15, 20, 0 },
        { false, -1, 5, 4, 60, 200, 10 },
        { true, 0, 0, -10, 0, 0, 0 },
        { true, 4, -2, 1, 30, 300, 45 },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void World_to_screen_to_world_returns_the_point(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        foreach (var vp in new[] { new Rect(0, 0, 1, 1), new Rect(0.25f, 0.1f, 0.5f, 0.6f) })
        {
            var cam = MakeCamera(ortho, new Vector3(px, py, pz), new Vector3(ex, ey, ez), vp);
            foreach (var local in new[] { new Vector3(0, 0, 5), new Vector3(1.5f, -2, 8), new Vector3(-3, 1, 20) })
            {
                // The point is given in camera space, so its local Z is its depth, and screen.Z
                // must return that same number for both projections.
                var world = cam.Transform.TransformPoint(local);
                var screen = cam.WorldToScreenPoint(world);
                Assert.Equal(local.Z, screen.Z, 3);
                var back = cam.ScreenToWorldPoint(screen);
                Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} -> {screen} -> {back}");
            }
            // Removes the camera before the next viewport is tried, so only one exists at a time.
            SceneObject.DestroyImmediate(cam.SceneObject);
        }
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Conversions_agree_with_the_matrices_the_renderer_uses(bool ortho, float px, float py, float pz, float ex, float ey, float ez)
    {
        ScreenSize(540, 960);
        var cam = MakeCamera(ortho, new Vector3(px, py, pz), new Vector3(ex, ey, ez), new Rect(0.1f, 0.2f, 0.7f, 0.5f));
        var world = cam.Transform.TransformPoint(new Vector3(1.2f, -0.7f, 6f));
        // System.Numerics multiplies row vectors from the left, so the view matrix comes first and
        // the projection second.
        var clip = Vector4.Transform(new Vector4(world, 1), cam.ViewMatrix * cam.ProjectionMatrix);
        var r = cam.PixelRect;
        // Maps clip coordinates from -1..1 onto the pixel rectangle. Here that is 378 by 480
        // pixels starting at (54, 192), so a clip position of (0, 0) lands at (243, 432).
        var fromMatrices = new Vector2(r.X + (clip.X / clip.W + 1) / 2 * r.Width, r.Y + (clip.Y / clip.W + 1) / 2 * r.Height);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(Vector2.Distance(fromMatrices, new Vector2(screen.X, screen.Y)) < 1e-2f, $"{fromMatrices} vs {screen}");
        // Depth runs from −1 at the near plane to 1 at the far plane.
        foreach (var (d, ndc) in new[] { (cam.NearClipPlane, -1f), (cam.FarClipPlane, 1f) })
        {
            // The point lies on the camera's axis at distance d; dividing by W turns clip depth
            // into the -1..1 range for perspective, and W is 1 for orthographic.
            var c = Vector4.Transform(new Vector4(cam.Transform.Position + cam.Transform.Forward * d, 1), cam.ViewMatrix * cam.ProjectionMatrix);
            Assert.Equal(ndc, c.Z / c.W, 3);
        }
    }

    [Fact]
    public void A_point_ahead_lands_in_the_middle_of_the_viewport_and_its_distance_is_z()
    {
        ScreenSize(540, 960);
        var cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero, new Rect(0.5f, 0.25f, 0.5f, 0.5f));
        var s = cam.WorldToScreenPoint(new Vector3(0, 0, 2));
        // The viewport covers the right half and the middle of the height, so its centre is at
        // (405, 480). Depth is 2 - (-10) = 12.
        Assert.Equal(540 * 0.75f, s.X, 3);
        Assert.Equal(960 * 0.5f, s.Y, 3);
        Assert.Equal(12f, s.Z, 4);
        Assert.Equal(new PixelRect(270, 240, 270, 480), cam.PixelRect);
        Assert.Equal(270f / 480f, cam.Aspect, 5);
    }

    [Fact]
    public void Screen_x_grows_to_the_camera_right_and_y_upwards()
    {
        ScreenSize(540, 960);
        var cam = MakeCamera(false, new Vector3(0, 0, -10), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > centre.X);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0)).Y > centre.Y);
    }

    [Fact]
    public void Vertical_field_of_view_spans_the_viewport_height()
    {
        ScreenSize(540, 960);
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        // Half of the 60 degree field is 30, so at distance 10 the top edge is 10 * tan 30, about
        // 5.77 units up, which must land on pixel row 960.
        float d = 10f, top = d * MathF.Tan(30 * MathUtil.Deg2Rad);
        Assert.Equal(960f, cam.WorldToScreenPoint(new Vector3(0, top, d)).Y, 2);
        var ortho = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        Assert.Equal(960f, ortho.WorldToScreenPoint(new Vector3(0, 5, 3)).Y, 2);
        // Half the height is 5 units, so half the width is 5 * 540 / 960 = 2.8125, which must land
        // on the right edge at 540. Depth plays no part in an orthographic view.
        Assert.Equal(540f, ortho.WorldToScreenPoint(new Vector3(5 * 540f / 960f, 0, 3)).X, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rays_start_on_the_near_plane_and_pass_through_the_pixel(bool ortho)
    {
        ScreenSize(540, 960);
        var cam = MakeCamera(ortho, new Vector3(2, 3, -8), new Vector3(20, 10, 0));
        foreach (var px in new[] { new Vector2(270, 480), new Vector2(0, 0), new Vector2(500, 900) })
        {
            var ray = cam.ScreenPointToRay(px);
            Assert.Equal(1f, ray.Direction.Length(), 4);
            var originScreen = cam.WorldToScreenPoint(ray.Origin);
            Assert.Equal(cam.NearClipPlane, originScreen.Z, 3);
            // A second point, 25 units along the ray, must project to the same pixel; together
            // with the origin's depth this fixes both the start and the direction.
            var far = cam.WorldToScreenPoint(ray.GetPoint(25));
            Assert.True(Vector2.Distance(px, new Vector2(far.X, far.Y)) < 0.05f, $"{px} -> {far}");
            // Orthographic rays are parallel, so they point straight forward from every pixel,
            // whereas perspective rays do so only at the centre.
            if (ortho) Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        }
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(centre.Direction, cam.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Viewport_points_map_to_world_like_screen_points()
    {
        ScreenSize(540, 960);
        var cam = MakeCamera(false, new Vector3(0, 1, -5), new Vector3(10, 0, 0), new Rect(0, 0.5f, 1, 0.5f));
        var a = cam.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 7));
        // Viewport coordinates are fractions of the camera's own rectangle, not of the screen: x
        // is 0.25 * 540 = 135, and y is 480 + 0.75 * 480 = 840.
        var b = cam.ScreenToWorldPoint(new Vector3(135, 480 + 360, 7));
        Assert.True(Vector3.Distance(a, b) < 1e-3f);
    }

    [Fact]
    public void All_cameras_come_in_depth_order_then_creation_and_main_is_the_first_tagged()
    {
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero); a.Depth = 1;
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero); b.Depth = -1;
        var c = MakeCamera(false, Vector3.Zero, Vector3.Zero); c.Depth = 1;
        var off = MakeCamera(false, Vector3.Zero, Vector3.Zero); off.Enabled = false;
        // The lowest depth comes first; a and c share depth 1 and keep their creation order. The
        // disabled camera is left out.
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        Assert.Null(Camera.Main);
        c.SceneObject.Tag = Camera.MainCameraTag;
        off.SceneObject.Tag = Camera.MainCameraTag;
        // The disabled camera carries the tag too but cannot be main, so c is chosen until a,
        // which is earlier in the order, is tagged as well.
        Assert.Same(c, Camera.Main);
        a.SceneObject.Tag = Camera.MainCameraTag;
        Assert.Same(a, Camera.Main);
        // Deactivating the object takes its camera out of the list just as disabling the component
        // does, and main falls back to c.
        a.SceneObject.SetActive(false);
        Assert.Equal(new[] { b, c }, Camera.AllCameras);
        Assert.Same(c, Camera.Main);
    }

    [Fact]
    public void A_copied_camera_keeps_its_settings()
    {
        var cam = MakeCamera(true, Vector3.Zero, Vector3.Zero, new Rect(0, 0.04f, 1, 0.9f));
        // Replaces the helper's value of 5, so the copy is checked against a setting made after
        // the camera was built.
        cam.OrthographicSize = 11.7f;
        cam.CullingMask = 1 << 5;
        cam.ClearFlags = CameraClearFlags.DepthOnly;
        var copy = SceneObject.Instantiate(cam.SceneObject).GetComponent<Camera>()!;
        Assert.True(copy.Orthographic);
        Assert.Equal(11.7f, copy.OrthographicSize);
        Assert.Equal(1 << 5, copy.CullingMask);
        Assert.Equal(CameraClearFlags.DepthOnly, copy.ClearFlags);
        Assert.Equal(new Rect(0, 0.04f, 1, 0.9f), copy.Viewport);
        Assert.Equal(2, Camera.AllCameras.Count);
    }
}
