/*
 * Checks what the engine asks a renderer to draw in a frame, and in what order, without drawing
 * anything. The tests build a scene from the small factories here, run frames with Host.Step, and
 * compare the lines a DrawRecorder wrote with the expected ones. The constructor plugs the
 * recorder in, which has to happen before the first step. The recorder drops the previous frame
 * when a new one begins, so an assertion sees the last step only. A drawn mesh is known by its
 * material's name, so that name must be distinct within a scene.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine.Tests.Rendering;

public class DrawOrderTests : EngineTest
{
    readonly DrawRecorder _recorder = new();
    /// <summary>
    /// One mesh shared by all the cubes: the lines can only tell them apart by material.
    /// </summary>
    static readonly Mesh Cube = ProceduralMesh.Box(Vector3.One);

    public DrawOrderTests() => Host.Runtime.Renderer = _recorder;

    /// <summary>
    /// A mask of -1 has every bit set, so the camera sees all layers unless told otherwise. The far
    /// plane at 100 is what puts a cube at z 150 out of view. The camera is left at the origin, so
    /// a cube straight ahead has its z as its distance.
    /// </summary>
    static Camera MakeCamera(string name, float depth = 0, int mask = -1)
    {
        var camera = Make(name).AddComponent<Camera>();
        (camera.depth, camera.cullingMask, camera.farClipPlane) = (depth, mask, 100);
        return camera;
    }

    /// <summary>
    /// The one name goes to both the object and a new material, so setting a queue for one cube
    /// cannot change another's.
    /// </summary>
    static MeshRenderer Cube_(string material, float z, int queue = Material.GeometryQueue, float x = 0, int layer = 0)
    {
        var go = Make(material);
        go.Layer = layer;
        go.transform.position = new Vector3(x, 0, z);
        go.AddComponent<MeshFilter>().sharedMesh = Cube;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material { name = material, renderQueue = queue };
        return r;
    }

    public static TheoryData<(string Name, float Z, int Queue)[], string> Queues => new()
    {
        // Opaque front to back, then transparent back to front.
        { new[] { ("far", 30f, 2000), ("near", 10f, 2000), ("mid", 20f, 2000) }, "near mid far" },
        { new[] { ("glassNear", 10f, 3000), ("glassFar", 30f, 3000), ("wall", 40f, 2000) }, "wall glassFar glassNear" },
        // A lower queue draws first whatever its distance; queue 2500 still counts as opaque.
        { new[] { ("opaque", 5f, 2000), ("background", 50f, 1000), ("edgeFar", 9f, 2500), ("edgeNear", 4f, 2500) }, "background opaque edgeNear edgeFar" },
        { new[] { ("firstNear", 4f, 2501), ("firstFar", 9f, 2501) }, "firstFar firstNear" },
        { new[] { ("overlay", 5f, 4000), ("glass", 60f, 3000), ("glass2", 6f, 3000) }, "glass glass2 overlay" },
    };

    [Theory]
    [MemberData(nameof(Queues))]
    public void Meshes_draw_by_queue_opaque_front_to_back_and_transparent_back_to_front((string Name, float Z, int Queue)[] items, string expected)
    {
        MakeCamera("Cam");
        foreach (var (name, z, queue) in items) Cube_(name, z, queue);
        Host.Step();
        // Turns the short form into the recorder's: "near mid far" becomes "camera Cam | mesh near
        // | mesh mid | mesh far".
        Assert.Equal("camera Cam | " + string.Join(" | ", expected.Split(' ').Select(n => "mesh " + n)), _recorder.Text);
    }

    // A flat strip of quads from x0 to x1 at depth z, built as a ground is: corners, quad indices, no bounds asked for.
    static void Strip(Mesh mesh, float x0, float x1, float z, bool quads)
    {
        // Cells are 4 wide, so 300 to 340 gives 10 cells and 40 vertices. The cast drops a
        // remainder, so the width should be a multiple of 4.
        var cells = (int)((x1 - x0) / 4);
        var v = new Vector3[cells * 4];
        for (var c = 0; c < cells; c++)
        {
            // Neighbouring cells do not share corners: cell c owns vertices 4c to 4c + 3, going
            // round from near left to far left, far right and near right.
            var x = x0 + c * 4;
            (v[4 * c], v[4 * c + 1], v[4 * c + 2], v[4 * c + 3]) = (new(x, 0, z), new(x, 0, z + 4), new(x + 4, 0, z + 4), new(x + 4, 0, z));
        }
        // Vertices go in before indices, because indices are checked against the vertices present.
        // When the strip grows from 40 to 600 vertices, the new indices would point past the old
        // ones.
        mesh.vertices = v;
        var quadIndices = Enumerable.Range(0, v.Length).ToArray();
        // Both branches describe the same faces: the quad 0 1 2 3 is split by hand into 0 1 2 and
        // 0 2 3.
        if (quads) mesh.SetIndices(quadIndices, MeshTopology.Quads);
        else mesh.triangles = Enumerable.Range(0, cells).SelectMany(c => new[] { 4 * c, 4 * c + 1, 4 * c + 2, 4 * c, 4 * c + 2, 4 * c + 3 }).ToArray();
    }

    /// <summary>
    /// The first two differ only in how the indices are given; RebuiltLonger changes a mesh that
    /// has already been drawn.
    /// </summary>
    public enum Build { Triangles, Quads, RebuiltLonger }

    [Theory]
    [InlineData(Build.Triangles)]
    [InlineData(Build.Quads)]
    [InlineData(Build.RebuiltLonger)]
    public void A_mesh_built_at_run_time_is_culled_by_where_its_vertices_are(Build build)
    {
        var camera = MakeCamera("Cam");
        // Far from the origin on purpose of the check: a mesh whose bounds stayed empty at the
        // origin would be culled here, while the real strip lies 20 ahead.
        camera.transform.position = new Vector3(300, 10, 0);
        var mesh = new Mesh();
        if (build == Build.RebuiltLonger)
        {
            Strip(mesh, 300, 340, 20, quads: true);
            var ground = Make("ground");
            ground.AddComponent<MeshFilter>().sharedMesh = mesh;
            ground.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "ground" };
            // Draws the short strip once, so that whatever is worked out from its 300 to 340
            // extent exists before the mesh changes.
            Host.Step();
            // Now the strip reaches further than the view; the camera turns to its far end.
            Strip(mesh, 300, 900, 20, quads: true);
            // From x 800 the view reaches roughly 780 to 820 at the strip's depth, so bounds kept
            // from the short strip, ending at 340, would cull it.
            camera.transform.position = new Vector3(800, 10, 0);
        }
        else
        {
            Strip(mesh, 280, 320, 20, quads: build == Build.Quads);
            var ground = Make("ground");
            ground.AddComponent<MeshFilter>().sharedMesh = mesh;
            ground.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "ground" };
        }
        Host.Step();
        Assert.Equal("camera Cam | mesh ground", _recorder.Text);
    }

    [Fact]
    public void Cameras_draw_by_depth_and_each_draws_only_its_layers_and_what_it_sees()
    {
        MakeCamera("Main", depth: 0, mask: 1 << 0);
        MakeCamera("Ui", depth: 5, mask: 1 << 5);
        // Made last but drawn first, since depth decides and not creation order. Its default mask
        // takes in both layers, so it draws world and widget, nearest first.
        MakeCamera("Back", depth: -1);
        Cube_("world", 10);
        Cube_("widget", 12, layer: 5);
        // At depth 10 the view reaches only about 10 to each side, so x 200 is far outside it. No
        // camera's line may list this cube or the one behind.
        Cube_("offscreen", 10, x: 200);
        Cube_("behind", -10);
        Host.Step();
        Assert.Equal("camera Back | mesh world | mesh widget | camera Main | mesh world | camera Ui | mesh widget", _recorder.Text);
    }

    public enum OutOfView { Beside, Behind, PastTheFarPlane, OnAnotherLayer }

    // A renderer sets up its data for what is culled, so the frame something comes into view costs it nothing new.
    [Theory]
    [InlineData(OutOfView.Beside)]
    [InlineData(OutOfView.Behind)]
    [InlineData(OutOfView.PastTheFarPlane)]
    [InlineData(OutOfView.OnAnotherLayer)]
    public void What_a_camera_culls_is_handed_over_to_prepare_and_drawn_once_in_view(OutOfView where)
    {
        MakeCamera("Cam", mask: 1 << 0);
        Cube_("seen", 10);
        var other = where switch
        {
            // Each case fails just one test of visibility: 200 to the side, behind the camera,
            // past the far plane of 100, or on layer 3 while the mask holds layer 0 only.
            OutOfView.Beside => Cube_("other", 10, x: 200),
            OutOfView.Behind => Cube_("other", -10),
            OutOfView.PastTheFarPlane => Cube_("other", 150),
            _ => Cube_("other", 12, layer: 3),
        };
        Host.Step();
        Assert.Equal("camera Cam | mesh seen", _recorder.Text);
        // Only the culled mesh is handed to Prepare; the one that was drawn is not listed a second
        // time.
        Assert.Equal(new[] { "other" }, _recorder.Prepared);

        (other.transform.position, other.gameObject.Layer) = (new Vector3(0, 0, 20), 0);
        // The moved cube is now drawn, after the nearer one at 10. Being straight behind that one
        // does not cull it.
        Host.Step();
        Assert.Equal("camera Cam | mesh seen | mesh other", _recorder.Text);
        Assert.Empty(_recorder.Prepared);
    }

    [Fact]
    public void A_renderer_leaves_the_draw_when_disabled_deactivated_or_destroyed_and_returns_when_live()
    {
        MakeCamera("Cam");
        var a = Cube_("a", 10);
        var b = Cube_("b", 20);
        var parent = Make("Parent");
        var c = Cube_("c", 30);
        c.transform.SetParent(parent.transform);
        // A renderer without a material is skipped without failing, so "d" appears in none of the
        // frames below.
        var noMaterial = Cube_("d", 15);
        noMaterial.sharedMaterial = null;

        var frames = new List<string>();
        // Skip(1) drops the camera line and s[5..] cuts "mesh " off, leaving just the names in
        // draw order.
        void Frame() { Host.Step(); frames.Add(string.Join(" ", _recorder.Calls.Skip(1).Select(s => s[5..]))); }
        Frame();
        a.enabled = false; Frame();
        // The renderer on c is itself still enabled; it leaves because its parent is inactive. As
        // a is still disabled, only b remains.
        parent.SetActive(false); Frame();
        // Both come back at their place by distance, not at the end of the list.
        a.enabled = true; parent.SetActive(true); Frame();
        // Destroy does not take b out of the frame that follows it, only out of the one after,
        // hence two frames: "a b c" and then "a c".
        Object.Destroy(b.gameObject); Frame(); Frame();
        Assert.Equal(new[] { "a b c", "b c", "b", "a b c", "a b c", "a c" }, frames);
    }

    /// <summary>
    /// The lowest depth draws first and the highest ends on top. With -3, 7, -3 the labels p0 and
    /// p2 tie and keep their joining order, then p1 follows.
    /// </summary>
    public static TheoryData<int[], string> Depths => new()
    {
        { new[] { 0, 0, 0 }, "p0 p1 p2" },
        { new[] { 2, 1, 0 }, "p2 p1 p0" },
        { new[] { 1, 0, 1 }, "p1 p0 p2" },
        { new[] { -3, 7, -3 }, "p0 p2 p1" },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void The_2d_layer_draws_by_depth_and_ties_in_joining_order_after_the_cameras(int[] depths, string expected)
    {
        MakeCamera("Cam");
        Cube_("world", 10);
        for (var i = 0; i < depths.Length; i++)
        {
            var label = Make("p" + i).AddComponent<TextLabel>();
            (label.Text, label.depth) = ("p" + i, depths[i]);
        }
        Host.Step();
        Assert.Equal("camera Cam | mesh world | " + string.Join(" | ", expected.Split(' ').Select(n => "text " + n)), _recorder.Text);
    }

    [Fact]
    public void A_changed_depth_reorders_the_next_frame()
    {
        // No camera is made: the 2D layer draws without one. Both labels start at the same depth,
        // so the first frame shows joining order, and raising a's depth must then move it behind b
        // in the list.
        var a = Make("a").AddComponent<TextLabel>();
        var b = Make("b").AddComponent<TextLabel>();
        (a.Text, b.Text) = ("a", "b");
        Host.Step();
        Assert.Equal("text a | text b", _recorder.Text);
        a.depth = 1;
        Host.Step();
        Assert.Equal("text b | text a", _recorder.Text);
    }

    [Theory]
    [InlineData(CameraClearFlags.Skybox, false, "sky colour")]
    [InlineData(CameraClearFlags.Skybox, true, "sky material")]
    [InlineData(CameraClearFlags.SolidColor, true, "background")]
    [InlineData(CameraClearFlags.Depth, true, "background")]
    public void Each_camera_gets_its_clear_and_the_scenes_light_and_sky(CameraClearFlags clear, bool skyMaterial, string expected)
    {
        var camera = MakeCamera("Cam");
        (camera.clearFlags, camera.backgroundColor) = (clear, new Color(1, 2, 3));
        var sky = new Material { name = "Sky" };
        RenderSettings.skyColor = new Color(9, 9, 9);
        // The sky material is set in the SolidColor and Depth cases too, which shows that those
        // clears ignore it.
        RenderSettings.skybox = skyMaterial ? sky : null;
        RenderSettings.ambientLight = new Color(20, 30, 40);
        var sun = Make("Sun").AddComponent<Light>();
        (sun.color, sun.intensity) = (new Color(200, 100, 50), 0.5f);
        // A quarter turn about X takes the forward axis +Z to -Y, so the light shines straight
        // down.
        sun.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);

        Host.Step();

        var view = Assert.Single(_recorder.Views);
        // Only a Skybox clear without a material swaps the camera's own colour for the sky colour.
        // With a material the background stays 1, 2, 3 and the material is passed along.
        var (background, skyOut) = expected switch
        {
            "sky colour" => (new Color(9, 9, 9), (Material?)null),
            "sky material" => (new Color(1, 2, 3), sky),
            _ => (new Color(1, 2, 3), null),
        };
        Assert.Equal(background, view.Background);
        Assert.Same(skyOut, view.Sky);
        Assert.Equal(clear, view.Clear);
        Assert.Equal(new Color(20, 30, 40), view.Ambient);
        // Colour and intensity arrive apart: the colour is not scaled by 0.5 beforehand.
        Assert.Equal(new Color(200, 100, 50), view.LightColor);
        Assert.Equal(0.5f, view.LightIntensity);
        // Compared by distance, as the rotation leaves small rounding errors in the direction.
        Assert.True(Vector3.Distance(-Vector3.UnitY, view.LightDirection) < 1e-5f, $"light travels {view.LightDirection}");

        sun.enabled = false;
        Host.Step();
        // Without an enabled light the view carries black. Views was cleared when the frame began,
        // so index 0 is this frame's camera.
        Assert.Equal(Color.Black, _recorder.Views[0].LightColor);
    }

    [Fact]
    public void A_scene_unload_takes_every_drawn_thing_away_and_resets_the_scene_look()
    {
        SceneManager.Register("Next", () => { });
        MakeCamera("Cam");
        Cube_("a", 10);
        Make("l").AddComponent<TextLabel>().Text = "l";
        RenderSettings.ambientLight = Color.Red;
        SceneManager.LoadScene("Next");
        // Two steps, so the frame looked at is one begun after the step that follows the load
        // request. The new scene builds nothing, so not even a camera line is left.
        Host.Step();
        Host.Step();
        Assert.Empty(_recorder.Calls);
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.ambientLight);
    }

    /// <summary>
    /// Makes two particles that stand still at one known spot: a single burst of 2 at time 0, no
    /// speed, a point shape and no steady emission. Their life of 5 outlasts the step, so x and
    /// size alone decide whether they are in view.
    /// </summary>
    static void Sparks(string material, float x, float size, int layer = 0)
    {
        var go = Make(material);
        // Kept inactive while it is put together, so that the system comes to life with its
        // settings, burst and material in place.
        go.SetActive(false);
        go.Layer = layer;
        go.transform.position = new Vector3(x, 0, 20);
        var p = go.AddComponent<ParticleSystem>();
        (p.emissionRate, p.startSpeed, p.startSize, p.startLifetime, p.loop, p.shape, p.maxParticles) = (0f, 0f, size, 5f, false, ParticleShape.Point, 2);
        p.bursts.Add(new ParticleBurst(0f, 2));
        go.AddComponent<ParticleSystemRenderer>().sharedMaterial = new Material { name = material };
        go.SetActive(true);
    }

    // At depth 20 the view reaches about 20.5 to each side: a centre 1 past it still shows the inner half of quads of 4.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Particles_are_drawn_where_their_quads_meet_the_view_whether_culled_before_building_or_after(bool early)
    {
        MakeCamera("Cam", mask: ~(1 << 5));
        // The switch may change when culling happens but not its outcome, so both runs share the
        // same expectations.
        Host.Runtime.GetSystem<RenderSystem>()!.cullBeforeBuilding = early;
        Sparks("centre", 0f, 1f);
        // These quads span 19.5 to 23.5, across the view's edge at about 20.5; culling by centre
        // alone would lose them. The ones at 60 start at 58 and are wholly outside.
        Sparks("edge", 21.5f, 4f);
        Sparks("beside", 60f, 4f);
        Sparks("masked", 0f, 1f, layer: 5);
        Host.Step();
        // Sorted, so the check is about which meshes are drawn and not about their order.
        Assert.Equal(new[] { "camera Cam", "mesh centre", "mesh edge" }, _recorder.Calls.Order());
        // Those out of view are still prepared, so the frame they come into view uploads nothing.
        Assert.Equal(new[] { "beside", "masked" }, _recorder.Prepared.Order());
    }
}
