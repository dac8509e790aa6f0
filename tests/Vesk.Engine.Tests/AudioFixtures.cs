using System.Buffers.Binary;
using System.Text;
using Vesk.Engine.Audio;

namespace Vesk.Engine.Tests;

/// <summary>Clip bytes written from the formats' layouts, independent of the reader under test.</summary>
public static class ClipBytes
{
    public static byte[] Wav(double seconds, int rate = 8000, int channels = 1, int bits = 16, int formatTag = 1, bool extraChunk = false)
    {
        var block = channels * bits / 8;
        var data = new byte[(int)(seconds * rate) * block];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // An odd-sized chunk the reader must skip, padding byte included.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)formatTag);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((short)block);
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>An Ogg Vorbis stream reduced to what a length needs: the identification page, a filler page and a last
    /// page with the final granule position.</summary>
    public static byte[] Ogg(int rate, long granule, int channels = 2, string codec = "vorbis")
    {
        using var ms = new MemoryStream();
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes(codec.PadRight(6)[..6]).CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        Page(ms, 0x02, 0, id);
        Page(ms, 0x00, granule / 2, new byte[200]);
        Page(ms, 0x04, granule, new byte[100]);
        return ms.ToArray();
    }

    static void Page(Stream s, byte flags, long granule, byte[] body)
    {
        var header = new byte[27];
        "OggS"u8.CopyTo(header);
        header[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(14), 0x5EED);
        header[26] = (byte)((body.Length + 254) / 255);
        s.Write(header);
        for (var left = body.Length; left > 0; left -= 255) s.WriteByte((byte)Math.Min(255, left));
        s.Write(body);
    }

    public static AudioClip Clip(string path, double seconds)
    {
        Resources.RegisterBytes(path, Wav(seconds));
        try { return AudioClip.Load(path)!; }
        finally { Resources.Unregister(path); }
    }
}

/// <summary>A headless runtime at 1/8 s frames with its silent device at hand.</summary>
public abstract class AudioTest : EngineTest
{
    protected AudioTest() : base(0.125) { }

    protected AudioSystem Audio => AudioSystem.Of(Host.Runtime);

    protected SilentAudioDevice Device => (SilentAudioDevice)Audio.Device;

    protected SoundPlayer Player => Audio.Player;

    protected static AudioSource Source(string name, AudioClip? clip = null, float volume = 1f)
    {
        var source = new GameObject(name).AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = volume;
        return source;
    }

    /// <summary>The journal as "source kind clip" lines, without the volume lines unless asked.</summary>
    protected string[] Events(bool volumes = false) =>
        Device.Journal.Where(e => volumes || e.Kind is not AudioEventKind.Volume).Select(e => e.ToString()).ToArray();
}
