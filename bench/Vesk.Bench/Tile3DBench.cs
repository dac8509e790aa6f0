using System.Diagnostics;
using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// The block mesher's rebuild, which every edit runs: 4,096 textured blocks (32 × 32 × 4), one block taken away or
/// put back before each rebuild. Median and 99th percentile of a rebuild and its bytes, the collider's first ray after
/// it, and as a baseline in alternating rounds the mere hand-over of arrays of the same size to a mesh. Printed, not
/// asserted; the goal is a rebuild within one 60 fps frame.
/// </summary>
public static class Tile3DBench
{
    const int Side = 32;
    const int Layers = 4;
    const int Batch = 20;
    const int MinWarmBatches = 5;
    const int MaxWarmBatches = 100;
    const double SteadyTolerance = 0.05;
    const int Rounds = 300;

    // Compiled optimised from the start: on this runtime, on-stack replacement of this method's loops (tiered
    // compilation's way into a long-running method) corrupts memory and the process dies.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Run()
    {
        Log.WriteToStandardError = false;
        using var runtime = new EngineRuntime(new ManualClock(), new NullRenderer(), new ScriptedInput());
        var random = new Random(1234);
        var go = new GameObject("Blocks");
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material { mainTexture = new Texture2D(256, 256) };
        var mesher = go.AddComponent<Tile3D>();
        mesher.Blocks = new List<Tile3D.Block>();
        for (var y = 0; y < Layers; y++)
            for (var x = 0; x < Side; x++)
                for (var z = 0; z < Side; z++)
                {
                    var block = new Tile3D.Block { Tile = new Vector3Int(x, y, z) };
                    for (var f = 0; f < 6; f++)
                        block.Faces[f] = new Tile3D.Face { Tile = new Vector2Int(random.Next(16), random.Next(16)), Rotation = random.Next(4), FlipX = random.Next(2) == 1 };
                    mesher.Blocks.Add(block);
                }
        go.SetActive(true);

        // The baseline: a mesh handed arrays as large as the rebuild's render mesh, its normals recomputed.
        var render = mesher.renderMeshBuilder!;
        var vertices = render.vertices.ToList();
        var uvs = render.uvs.ToList();
        var triangles = render.triangles.ToList();
        var baseline = new Mesh();
        void HandOver()
        {
            baseline.Clear();
            baseline.vertices = vertices.ToArray();
            baseline.uv = uvs.ToArray();
            baseline.triangles = triangles.ToArray();
            baseline.RecalculateNormals();
        }

        var edit = 0;
        void Edit()
        {
            // A block on the top layer goes and comes back, so the rebuilt meshes change size like real edits.
            var at = new Vector3Int(edit / 2 % Side, Layers - 1, edit / 2 / Side % Side);
            if (edit++ % 2 == 0) mesher.Destroy(at);
            else mesher.Create(at);
        }

        var down = new Ray(new Vector3(Side / 2 + 0.5f, Layers + 5, Side / 2 + 0.5f), -Vector3.UnitY);
        var rebuild = new long[Rounds];
        var firstRay = new long[Rounds];
        var handOver = new long[Rounds];
        long rebuildBytes = 0;
        var medians = new List<double>();
        for (var batch = 0; batch < MaxWarmBatches; batch++)
        {
            var ticks = new long[Batch];
            for (var i = 0; i < Batch; i++)
            {
                Edit();
                var start = Stopwatch.GetTimestamp();
                mesher.Rebuild();
                ticks[i] = Stopwatch.GetTimestamp() - start;
                Physics.Raycast(down, out _);
                HandOver();
            }
            Array.Sort(ticks);
            medians.Add(Samples.At(ticks, 0.5));
            if (batch + 1 >= MinWarmBatches && Steady(medians)) break;
        }
        for (var i = 0; i < Rounds; i++)
        {
            Edit();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            mesher.Rebuild();
            rebuild[i] = Stopwatch.GetTimestamp() - start;
            rebuildBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            start = Stopwatch.GetTimestamp();
            Physics.Raycast(down, out _);
            firstRay[i] = Stopwatch.GetTimestamp() - start;
            start = Stopwatch.GetTimestamp();
            HandOver();
            handOver[i] = Stopwatch.GetTimestamp() - start;
        }
        Array.Sort(rebuild);
        Array.Sort(firstRay);
        Array.Sort(handOver);
        Console.WriteLine($"tile3d: {mesher.Blocks.Count} blocks ({Side} x {Side} x {Layers}), {render.Mesh.vertexCount / 4} render quads, {medians.Count} warm-up batches of {Batch}");
        Console.WriteLine($"tile3d: rebuild median {Samples.Ms(Samples.At(rebuild, 0.5)):F2} ms, p99 {Samples.Ms(Samples.At(rebuild, 0.99)):F2} ms over {Rounds}; {rebuildBytes / Rounds} bytes allocated per rebuild");
        Console.WriteLine($"tile3d: the collider's first ray after it median {Samples.Ms(Samples.At(firstRay, 0.5)):F2} ms, p99 {Samples.Ms(Samples.At(firstRay, 0.99)):F2} ms");
        Console.WriteLine($"tile3d: baseline, arrays of that size handed to a mesh: median {Samples.Ms(Samples.At(handOver, 0.5)):F2} ms, p99 {Samples.Ms(Samples.At(handOver, 0.99)):F2} ms");
        Console.WriteLine(Samples.Ms(Samples.At(rebuild, 0.5)) < 1000.0 / 60.0 ? "tile3d: within one 60 fps frame" : "tile3d: over one 60 fps frame");
    }

    static bool Steady(List<double> medians)
    {
        if (medians.Count < 3) return false;
        var last = medians.TakeLast(3).ToArray();
        return last.Max() <= last.Min() * (1 + SteadyTolerance);
    }
}
