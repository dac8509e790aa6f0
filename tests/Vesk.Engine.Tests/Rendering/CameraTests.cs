/*
 * Checks the camera's conversions between world, screen and viewport, its frustum test, and how
 * the main camera and renderer visibility are worked out. MakeCamera places a camera with known
 * angles and clip planes. Tests then compare its answers with hand-worked numbers or send a point
 * there and back. The expected pixels rest on the 1280 by 720 surface of the test host. Two tests
 * open a second world for a while to show that a camera stays with its own.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class CameraTests : EngineTest
{
    static Camera MakeCamera(Vector3 position, float yaw, float pitch, float fov = 60f, bool orthographic = false)
    {
        var camera = Make("Camera").AddComponent<Camera>();
        camera.transform.position = position;
        // Angles come in degrees and are turned into radians. A positive pitch looks down: with 90
        // the camera at height 20 sees the ground point (2, 0, -3) beneath it.
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);
        (camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane) = (fov, 0.3f, 500f);
        camera.orthographic = orthographic;
        camera.orthographicSize = 8f;
        return camera;
    }

    [Theory]
    [InlineData(0, 0, 0, 0, 0, 60, false, 0, 0, 10)]
    [InlineData(0, 0, 0, 0, 0, 60, false, 3, -2, 7)]
    [InlineData(5, 12, -8, 30, 40, 45, false, 9, 1, 4)]
    [InlineData(-3, 2, 1, -120, -15, 90, false, -20, 0.5f, -3)]
    [InlineData(0, 20, 0, 0, 90, 60, false, 2, 0, -3)]
    [InlineData(1, 5, -5, 20, 30, 60, true, 4, 0, 2)]
    public void A_world_point_goes_to_the_screen_and_comes_back_on_the_ray_through_it(
        float cx, float cy, float cz, float yaw, float pitch, float fov, bool ortho, float px, float py, float pz)
    {
        var camera = MakeCamera(new Vector3(cx, cy, cz), yaw, pitch, fov, ortho);
        var world = new Vector3(px, py, pz);

        var screen = camera.WorldToScreenPoint(world);
        // Z of a screen point tells how far in front the point lies. The way back needs it, since
        // x and y alone only give a ray.
        Assert.True(screen.Z > 0, $"the point should be in front: {screen}");
        var ray = camera.ScreenPointToRay(screen);
        // With a unit direction, this dot product is the distance along the ray to the spot
        // nearest the point. The gap between that spot and the point is the miss.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        var off = Vector3.Distance(ray.GetPoint(along), world);
        // The allowed error grows with distance, as float error does: 0.001 up to one unit away,
        // 0.01 at ten units.
        Assert.True(off < 1e-3f * MathF.Max(1, along), $"the ray misses the point by {off}");
        Assert.True(along > 0, "the point lies behind the ray's origin");

        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(back, world) < 1e-3f * MathF.Max(1, screen.Z), $"came back as {back}");
        var viewport = camera.WorldToViewportPoint(world);
        Assert.True(Vector3.Distance(camera.ViewportToWorldPoint(viewport), world) < 1e-3f * MathF.Max(1, viewport.Z));
    }

    [Theory]
    // Looking along +z: right is +x, up is +y; on the screen x grows to the right and y grows downwards.
    [InlineData(0, 0, 0, 10, 640, 360)]
    [InlineData(0, 1, 1, 10, 1, -1)]
    [InlineData(0, -1, -1, 10, -1, 1)]
    // Turned a quarter to the right (looking along +x), the camera's right is -z.
    [InlineData(90, 10, 0, -1, 1, 0)]
    [InlineData(90, 10, 0, 1, -1, 0)]
    public void Screen_points_start_top_left_with_y_down(float yaw, float px, float py, float pz, float expectX, float expectY)
    {
        var camera = MakeCamera(Vector3.Zero, yaw, 0);
        var s = camera.WorldToScreenPoint(new Vector3(px, py, pz));
        // Expected values above 1 are real pixels, here the centre 640, 360. Smaller ones are only
        // signs that tell the side of the centre: 1, -1 means right of it and above it.
        if (Math.Abs(expectX) > 1)
        {
            Assert.Equal(expectX, s.X, 3);
            Assert.Equal(expectY, s.Y, 3);
            return;
        }
        // Rounding to three decimals first turns tiny float noise into zero, so an expected 0
        // means exactly on the centre line.
        Assert.Equal(Math.Sign(expectX), Math.Sign(MathF.Round(s.X - 640, 3)));
        Assert.Equal(Math.Sign(expectY), Math.Sign(MathF.Round(s.Y - 360, 3)));
    }

    [Fact]
    public void Screen_size_and_the_ray_from_the_centre_follow_the_surface()
    {
        var camera = MakeCamera(new Vector3(1, 2, 3), 0, 0);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));
        Assert.Equal(16f / 9f, camera.aspect, 5);
        var ray = camera.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.Equal(Vector3.UnitZ, ray.direction);
        // The ray starts on the near plane, not at the camera: 3 + 0.3 gives 3.3.
        Assert.Equal(3 + camera.nearClipPlane, ray.origin.Z, 4);

        // Another world's surface, current for a while, is not this camera's.
        using var other = new HeadlessHost(renderer: new NullRenderer(100, 400));
        // Creating the second host makes it current, so the static Screen values follow it, while
        // the camera keeps the size and aspect of its own world.
        Assert.Equal((100, 400), (Screen.width, Screen.height));
        Assert.Equal((1280, 720), (camera.pixelWidth, camera.pixelHeight));
        Assert.Equal(16f / 9f, camera.aspect, 5);
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]
    [InlineData(0, 0, -10, 1, false)] // behind
    [InlineData(0, 0, 0.1f, 0.1f, false)] // before the near plane
    [InlineData(0, 0, 150, 1, false)] // past the far plane (100)
    [InlineData(0, 0, 99.8f, 1, true)] // across the far plane
    [InlineData(30, 0, 10, 1, false)] // right of the view (half width about 10.3 at 10)
    [InlineData(10.5f, 0, 10, 2, true)] // across the right edge
    [InlineData(0, 7f, 10, 1, false)] // above the view (half height 6.06 at the far face, z 10.5)
    [InlineData(0, 6f, 10, 1, true)]
    [InlineData(0, -6f, 10, 1, true)]
    [InlineData(0, 0, 50, 400, true)] // the camera inside a huge box
    public void Frustum_test_keeps_boxes_that_reach_into_the_view(float x, float y, float z, float size, bool inside)
    {
        var camera = MakeCamera(Vector3.Zero, 0, 0);
        camera.farClipPlane = 100;
        // The second argument is the full size, so a box reaches half of it each way. At height 7
        // with size 1 it starts at 6.5, above the 6.06 limit, and is out; at height 6 it starts at
        // 5.5 and is in.
        var bounds = new Bounds(new Vector3(x, y, z), new Vector3(size));
        Assert.Equal(inside, camera.IsVisible(bounds));
        // The camera's own test and the one on extracted planes must agree in each case.
        Assert.Equal(inside, GeometryUtility.TestPlanesAABB(GeometryUtility.CalculateFrustumPlanes(camera), bounds));
    }

    [Fact]
    public void Main_camera_is_the_first_enabled_one_tagged_so()
    {
        // The untagged camera made next must never be picked, even when no tagged one is left at
        // the end.
        Assert.Null(Camera.main);
        var other = MakeCamera(Vector3.Zero, 0, 0);
        var first = MakeCamera(Vector3.Zero, 0, 0);
        first.Tag = Camera.MainCameraTag;
        var second = MakeCamera(Vector3.Zero, 0, 0);
        second.Tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.main);
        first.enabled = false;
        Assert.Same(second, Camera.main);
        // DestroyImmediate takes effect at once, so the next line can check the result without
        // running a frame.
        Object.DestroyImmediate(second.gameObject);
        Assert.Null(Camera.main);
        Assert.NotNull(other);
    }

    [Fact]
    public void A_renderer_is_visible_while_some_camera_sees_its_bounds()
    {
        var camera = MakeCamera(Vector3.Zero, 0, 0);
        var box = Make("Box");
        box.AddComponent<MeshFilter>().sharedMesh = ProceduralMesh.Box(Vector3.One);
        var renderer = box.AddComponent<MeshRenderer>();
        box.transform.position = new Vector3(0, 0, 10);
        Assert.True(renderer.isVisible);
        Assert.Equal(new Vector3(0, 0, 10), renderer.bounds.center);
        // No frame is run between the moves, so bounds and visibility must follow the transform at
        // the time they are read.
        box.transform.position = new Vector3(0, 0, -10);
        Assert.False(renderer.isVisible);
        box.transform.position = new Vector3(0, 0, 10);
        camera.enabled = false;
        Assert.False(renderer.isVisible);

        // Its own world's cameras count, whichever world is current.
        camera.enabled = true;
        using (var other = new HeadlessHost())
        {
            // This camera stands at z 20 looking along +z, with the box behind it at z 10. The
            // answer can therefore be true only if the first world's camera is asked.
            MakeCamera(new Vector3(0, 0, 20), 0, 0);
            Assert.True(renderer.isVisible);
        }
        // Disposing the second host makes the first world current again.
        Assert.Same(Host.Runtime, EngineRuntime.Current);
    }
}
