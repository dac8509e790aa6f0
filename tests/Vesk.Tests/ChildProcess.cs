using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using _JX_;
using Vesk.Engine;
using Vesk.Engine.Raylib;
using Vesk.Engine.Rendering;

namespace Vesk.Tests;

/// <summary>
/// The test assembly run as a program: <c>dotnet Vesk.Tests.dll prefs-writer FOLDER NAME SECONDS</c> saves
/// preferences over and over, as a copy of the game would, and prints its last save; <c>gpu-worlds COUNT</c> builds
/// and leaves a scene with its own mesh, texture and material COUNT times in a window and prints what the renderer
/// still holds on the GPU once they are gone; <c>stage-results FOLDER PORT</c> connects a headless game to the game
/// server on PORT and, for each line "win" on its input, wins stage <see cref="ResultStage"/> with a time one better
/// than before, from <see cref="FirstResultTime"/> down, and prints "confirmed TIME" once the server's reply released it.
/// </summary>
public static class ChildProcess
{
    public const string StateKey = "state";
    public const ushort ResultStage = 12, FirstResultTime = 900;

    public static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "prefs-writer")
            return WritePreferences(args[1], args[2], double.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 2 && args[0] == "gpu-worlds")
            return BuildWorlds(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length == 3 && args[0] == "stage-results")
            return PlayStageResults(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: Vesk.Tests prefs-writer FOLDER NAME SECONDS | gpu-worlds COUNT | stage-results FOLDER PORT");
        return 2;
    }

    private static int BuildWorlds(int worlds)
    {
        using var window = WindowHost.Open(320, 240, "Vesk gpu worlds");
        if (window == null)
            return 3;
        using var runtime = new EngineRuntime(new ManualClock(), window.Renderer, null);
        var clock = (ManualClock)runtime.Clock;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                clock.Advance(1.0 / 60.0);
                runtime.RunFrame();
            }
        }
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 0, -5);
        Engine.Object.DontDestroyOnLoad(camera);
        runtime.RegisterScene("World", BuildWorld);
        runtime.RegisterScene("Empty", () => { });
        var most = 0;
        for (var w = 0; w < worlds; w++)
        {
            runtime.LoadScene("World");
            Frames(2);
            most = Math.Max(most, window.Renderer.GpuObjectCount);
        }
        runtime.LoadScene("Empty");
        Frames(1);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Frames(240);
        Console.WriteLine($"gpu objects: {window.Renderer.GpuObjectCount} at the end, {most} at most");
        return 0;
    }

    // Apart, so nothing of a world stays reachable from the caller's frame.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BuildWorld()
    {
        var box = new GameObject("Box");
        box.AddComponent<MeshFilter>().sharedMesh = ProceduralMesh.Box(Vector3.One);
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material { name = "Box", mainTexture = new Texture2D(4, 4) };
    }

    /// <summary>A save's bytes: the writer's name, its save count, then a length that varies with the count, so a partial file cannot pass as whole.</summary>
    public static byte[] State(string name, int count)
    {
        var bytes = new byte[8 + (int)((long)count * 7919 % 6000)];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, name[0]);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), count);
        bytes.AsSpan(8).Fill((byte)((count + name[0]) & 0xFF));
        return bytes;
    }

    /// <summary>(name, count) of a save's bytes, or null when the bytes are not one whole save.</summary>
    public static (char Name, int Count)? Read(byte[] state)
    {
        if (state.Length < 8)
            return null;
        var name = (char)BinaryPrimitives.ReadInt32LittleEndian(state);
        var count = BinaryPrimitives.ReadInt32LittleEndian(state.AsSpan(4));
        return state.AsSpan().SequenceEqual(State(name.ToString(), count)) ? (name, count) : null;
    }

    private static int PlayStageResults(string folder, int port)
    {
        using var host = new HeadlessHost(dataFolder: folder);
        var pm = _PM_.Instance;
        var nm = _NM_.Instance;
        bool StepUntil(Func<bool> condition)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > 20)
                    return false;
                host.Step();
                Thread.Sleep(1);
            }
            return true;
        }
        var connected = false;
        nm.ConnectServer(() => connected = true, () => { }, "127.0.0.1", port);
        if (!StepUntil(() => connected))
            return 3;
        pm.m_bConnectPlay = true;
        pm.m_User.m_nLevel = 100;
        for (var time = FirstResultTime; Console.ReadLine() == "win"; time--)
        {
            if (!nm.Send_MENU_MINI_GAME_END(1, ResultStage, 104, time, 1500, 0))
                return 4;
            if (!StepUntil(() => !pm.m_dataSaveGameRecordList.Exists(r => r.m_usMap == ResultStage)))
                return 5;
            Console.WriteLine("confirmed " + time);
        }
        return 0;
    }

    private static int WritePreferences(string folder, string name, double seconds)
    {
        var store = new PreferenceStore(folder);
        var clock = Stopwatch.StartNew();
        var count = 0;
        do
            store.SetBytes(StateKey, State(name, ++count));
        while (clock.Elapsed.TotalSeconds < seconds);
        Console.WriteLine($"{name} {count}");
        return 0;
    }
}
