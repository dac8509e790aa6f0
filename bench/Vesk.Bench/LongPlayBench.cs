using System.Numerics;
using Vesk.Engine;
using Vesk.Engine.Audio;
using Vesk.Engine.Rendering;

namespace Vesk.Bench;

/// <summary>
/// Bytes a frame allocates once play has gone on for a while (goal 0): music handed between two sources with fades
/// every second, the mutes switched, effects played on the game's sound service so the voice pool goes round many
/// times, renderers, labels, cameras, clip regions and sources switched off and on, and the keyboard's move stick
/// held and let go. Exits non-zero when a steady frame allocates.
/// </summary>
public static class LongPlayBench
{
    const int WarmFrames = 600;
    const int MeasuredFrames = 3600;
    static readonly int[] Effects = { 55, 57, 61, 62, 63, 66, 68, 70, 71, 72 };

    // Holds a direction key for half a second out of every second; queues nothing, so sampling allocates nothing.
    sealed class Keys : IInputSource
    {
        public int Frame;

        public void Sample(InputFrame frame)
        {
            if (Frame % 60 == 0) frame.KeyPressed(Frame % 120 == 0 ? KeyCode.W : KeyCode.RightArrow);
            else if (Frame % 60 == 30) { frame.KeyReleased(KeyCode.W); frame.KeyReleased(KeyCode.RightArrow); }
            Frame++;
        }
    }

    public static bool Run()
    {
        Log.WriteToStandardError = false;
        var clock = new ManualClock();
        var keys = new Keys();
        using var runtime = new EngineRuntime(clock, new NullRenderer(), keys);
        BugsTableFactory.Instance.AllLoadTable();
        var sounds = GameSoundMgr.Instance;
        sounds.LoadCommonSound();
        var player = SoundPlayer.Current;
        Input.virtualStickCentre = new Vector2(200, 500);

        AudioSource Music(int id)
        {
            var source = new GameObject("Music " + id).AddComponent<AudioSource>();
            source.clip = GameSoundMgr.bgmSounds[id];
            return source;
        }
        var a = Music(1);
        var b = Music(2);
        var toggled = new List<Behaviour>();
        var mesh = ProceduralMesh.Box(Vector3.One);
        var material = new Material { name = "Box" };
        var cameraObject = new GameObject("Camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0, 0, -10);
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject("Unit " + i);
            go.transform.position = new Vector3(i - 10, 0, 0);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.sharedMaterial = material;
            var panel = new GameObject("Panel " + i);
            panel.AddComponent<ClipRegion>().rect = new Rect(i * 40, 0, 40, 40);
            var label = new GameObject("Label " + i);
            label.transform.SetParent(panel.transform);
            label.AddComponent<TextLabel>().Text = "Unit " + i;
            toggled.Add(renderer);
            toggled.Add(label.GetComponent<TextLabel>()!);
            toggled.Add(panel.GetComponent<ClipRegion>()!);
            toggled.Add(go.AddComponent<AudioSource>());
        }
        toggled.Add(cameraObject.GetComponent<Camera>()!);

        var frame = 0;
        void Frame()
        {
            if (frame % 60 == 0) player.PlayLoopingMusic(frame % 120 == 0 ? a : b, 1f, 0.5f);
            if (frame % 90 == 45) player.MuteLoopingMusic(frame % 180 == 45);
            sounds.PlaySound(Effects[frame % Effects.Length]);
            sounds.PlaySound(Effects[(frame + 3) % Effects.Length]);
            var which = toggled[frame % toggled.Count];
            which.enabled = !which.enabled;
            if (frame % 2 == 1) which.enabled = true;
            clock.Advance(1.0 / 60.0);
            runtime.RunFrame();
            frame++;
        }

        for (var i = 0; i < WarmFrames; i++) Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"longplay: {allocated / (double)MeasuredFrames:F1} bytes allocated per steady frame ({allocated} over {MeasuredFrames}; goal 0; {AudioSystem.Of(runtime).PlayingVoices} voices playing at the end)");
        if (allocated == 0) return true;
        Console.WriteLine("longplay: FAIL steady frames must not allocate");
        return false;
    }
}
