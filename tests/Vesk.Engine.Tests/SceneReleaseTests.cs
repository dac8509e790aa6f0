using System.Numerics;
using System.Runtime.CompilerServices;
using Vesk.Engine.Rendering;
using Vesk.Engine.UI;

namespace Vesk.Engine.Tests;

/// <summary>What a scene leaves behind once the next one is loaded: nothing of it stays reachable through the engine,
/// so its meshes, materials and textures can go with it.</summary>
public class SceneReleaseTests : EngineTest
{
    const string MaterialPath = "Test/Release/Mat", TexturePath = "Test/Release/Tex", TemplatePath = "Test/Release/Unit";

    public SceneReleaseTests()
    {
        Host.Runtime.RegisterScene("Empty", () => { });
        Resources.RegisterText(MaterialPath, "color 200 40 40");
        Resources.RegisterBytes(TexturePath, Rendering.MaterialTests.Png(4, 4));
        Templates.Register(TemplatePath, () =>
        {
            var go = new GameObject("Unit");
            go.AddComponent<MeshFilter>().sharedMesh = ProceduralMesh.Box(Vector3.One);
            go.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Unit" };
            return go;
        });
    }

    // A button in the middle of a 1280 × 720 surface.
    static GameObject Button(string name)
    {
        var root = UiRoot.Create();
        var go = new GameObject(name) { Layer = UiLayer.Index };
        go.transform.SetParent(root.transform);
        var sprite = go.AddComponent<UiSprite>();
        sprite.SetSize(200, 80);
        go.AddComponent<UiTouchArea>().FitTo(sprite);
        go.AddComponent<UiButton>();
        return go;
    }

    static GameObject WalkingAgent()
    {
        var ground = new GameObject("Ground").AddComponent<NavMeshSurface>();
        ground.SetWalkFlags(8, 8, 1f, Enumerable.Repeat(true, 64).ToArray());
        ground.BuildNavMesh();
        var go = new GameObject("Walker");
        go.transform.position = new Vector3(0.5f, 0, 0.5f);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 1f;
        agent.Place();
        agent.SetDestination(new Vector3(7.5f, 0, 7.5f));
        return go;
    }

    // Builds what the case leaves in the scene and returns it held weakly, so nothing of it stays on the test's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Leave(string what) => new(what switch
    {
        "a shown widget" => Button("Shown"),
        "a tapped button" => Button("Tapped"),
        "a walking agent" => WalkingAgent(),
        "a template source built in the scene" => Templates.Instantiate(TemplatePath) != null ? Templates.Load(TemplatePath) : null,
        "a loaded material" => Material.Load(MaterialPath),
        "a loaded texture" => new GameObject("Quad").AddComponent<MeshRenderer>().material.mainTexture = Texture2D.Load(TexturePath),
        _ => throw new ArgumentException(what),
    });

    [Theory]
    [InlineData("a shown widget")]
    [InlineData("a tapped button")]
    [InlineData("a walking agent")]
    [InlineData("a template source built in the scene")]
    [InlineData("a loaded material")]
    [InlineData("a loaded texture")]
    public void Nothing_of_a_scene_stays_reachable_after_the_next_is_loaded(string what)
    {
        var left = Leave(what);
        Assert.True(left.IsAlive);
        Host.Step(3);
        if (what == "a tapped button")
        {
            Host.Input.Tap(new Vector2(640, 360));
            Host.Step(3);
        }
        Host.Runtime.LoadScene("Empty");
        Host.Step(3);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(left.IsAlive, what + " is still reachable");
    }

    [Fact]
    public void What_is_still_held_stays_the_one_instance_and_the_rest_is_made_again()
    {
        using var log = Log.Capture();
        var material = Material.Load(MaterialPath);
        var source = Templates.Load(TemplatePath)!;
        var ready = new GameObject("Ready");
        Templates.Register("Test/Release/Ready", ready);
        Assert.Null(Material.Load("Test/Release/Missing"));

        Host.Runtime.LoadScene("Empty");
        Host.Step(2);

        Assert.Same(material, Material.Load(MaterialPath));
        // A missing resource is reported once for the run, not once a scene.
        Assert.Null(Material.Load("Test/Release/Missing"));
        Assert.Equal(1, log.Errors.Count(e => e.Contains("Test/Release/Missing", StringComparison.Ordinal)));
        // A source a builder made is built again; the one held from before still makes copies.
        var rebuilt = Templates.Load(TemplatePath)!;
        Assert.NotSame(source, rebuilt);
        Assert.Same(rebuilt, Templates.Load(TemplatePath));
        Assert.NotNull(Object.Instantiate(source).GetComponent<MeshRenderer>());
        Assert.Same(ready, Templates.Load("Test/Release/Ready"));
    }
}
