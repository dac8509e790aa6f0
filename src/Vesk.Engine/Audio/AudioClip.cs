using System.Buffers.Binary;

namespace Vesk.Engine.Audio;

public enum AudioClipFormat { Wav, OggVorbis }

/// <summary>
/// A packaged sound: its encoded bytes and what its headers say. The format comes from the bytes, never from a
/// file name, and the length is read from the headers, so it is known with no audio device at all.
/// </summary>
public sealed class AudioClip
{
    AudioClip(string name, AudioClipFormat format, int frequency, int channels, long samples, byte[] data, int pcmOffset, int pcmLength, int bitsPerSample)
    {
        this.name = name;
        Format = format;
        this.frequency = frequency;
        this.channels = channels;
        this.samples = samples;
        Data = data;
        PcmOffset = pcmOffset;
        PcmLength = pcmLength;
        BitsPerSample = bitsPerSample;
        length = (float)((double)samples / frequency);
    }

    /// <summary>The resource path it was loaded from.</summary>
    public string name { get; }

    public AudioClipFormat Format { get; }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Sample frames (per channel).</summary>
    public long samples { get; }

    /// <summary>Seconds.</summary>
    public float length { get; }

    /// <summary>The encoded file as packaged; a backend decodes it.</summary>
    public byte[] Data { get; }

    /// <summary>For WAV: where the sample data starts in <see cref="Data"/>, its byte count and sample width.</summary>
    public int PcmOffset { get; }
    public int PcmLength { get; }
    public int BitsPerSample { get; }

    public override string ToString() => name + " (" + Format + ", " + length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";

    /// <summary>
    /// The clip at a resource path without extension; null when there is none. Bytes that are neither RIFF/WAVE PCM
    /// nor Ogg Vorbis, or whose headers are cut short, give null and one error line.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        var bytes = Resources.LoadBytes(path);
        if (bytes == null) return null;
        var clip = Parse(path, bytes, out var error);
        if (clip == null) Log.Error("Audio clip '" + path + "' not loaded: " + error);
        return clip;
    }

    /// <summary>Reads the headers of <paramref name="bytes"/>; null with the reason when they are not a clip.</summary>
    public static AudioClip? Parse(string name, byte[] bytes, out string error)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length >= 4 && span[..4].SequenceEqual("RIFF"u8)) return ParseWav(name, bytes, out error);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8)) return ParseOgg(name, bytes, out error);
        error = "neither RIFF/WAVE nor Ogg data";
        return null;
    }

    static AudioClip? ParseWav(string name, byte[] bytes, out string error)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12) { error = "the RIFF header is cut short"; return null; }
        if (!s.Slice(8, 4).SequenceEqual("WAVE"u8)) { error = "a RIFF file that is not WAVE"; return null; }
        int formatTag = 0, channels = 0, rate = 0, blockAlign = 0, bits = 0;
        var haveFormat = false;
        var at = 12;
        while (true)
        {
            if (at + 8 > s.Length) { error = haveFormat ? "no data chunk before the end" : "the header is cut short before its format"; return null; }
            var id = s.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at + 4, 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > s.Length) { error = "the format chunk is cut short"; return null; }
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(s.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 12, 2));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s.Slice(body + 14, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "the data chunk comes before the format"; return null; }
                if (formatTag != 1) { error = "WAV encoding " + formatTag + " is not PCM"; return null; }
                if (channels is < 1 or > 8 || rate is < 1 or > 384000 || bits is not (8 or 16 or 24 or 32) || blockAlign != channels * bits / 8)
                {
                    error = "an unusable PCM format (" + channels + " channels, " + rate + " Hz, " + bits + " bits)";
                    return null;
                }
                if (size > (uint)(s.Length - body)) { error = "the data chunk is cut short"; return null; }
                var pcm = (int)size - (int)size % blockAlign;
                error = "";
                return new AudioClip(name, AudioClipFormat.Wav, rate, channels, pcm / blockAlign, bytes, body, pcm, bits);
            }
            // Chunks are padded to an even size.
            var next = (long)body + size + (size & 1);
            if (next > s.Length) { error = "a chunk runs past the end"; return null; }
            at = (int)next;
        }
    }

    const int OggPageHeader = 27;

    static AudioClip? ParseOgg(string name, byte[] bytes, out string error)
    {
        var s = bytes.AsSpan();
        if (!TryPage(s, 0, out var firstBody, out var firstLength, out var serial) || firstLength < 30)
        {
            error = "the first Ogg page is cut short";
            return null;
        }
        if ((s[5] & 0x02) == 0) { error = "the first Ogg page does not begin a stream"; return null; }
        var id = s.Slice(firstBody, 30);
        if (id[0] != 1 || !id.Slice(1, 6).SequenceEqual("vorbis"u8)) { error = "an Ogg stream that is not Vorbis"; return null; }
        var version = BinaryPrimitives.ReadUInt32LittleEndian(id.Slice(7, 4));
        int channels = id[11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(id.Slice(12, 4));
        if (version != 0 || channels < 1 || rate < 1) { error = "a Vorbis identification header that cannot be played"; return null; }

        // The length is the granule position (sample frames) of the stream's last whole page.
        for (var at = s.Length - OggPageHeader; at > 0; at--)
        {
            if (s[at] != (byte)'O' || !s.Slice(at, 4).SequenceEqual("OggS"u8)) continue;
            if (!TryPage(s, at, out _, out _, out var pageSerial) || pageSerial != serial) continue;
            var granule = BinaryPrimitives.ReadInt64LittleEndian(s.Slice(at + 6, 8));
            if (granule < 0) continue;
            error = "";
            return new AudioClip(name, AudioClipFormat.OggVorbis, rate, channels, granule, bytes, 0, 0, 16);
        }
        error = "no whole Ogg page after the first";
        return null;
    }

    /// <summary>A whole page at <paramref name="at"/>: where its body starts and how long it is.</summary>
    static bool TryPage(ReadOnlySpan<byte> s, int at, out int body, out int bodyLength, out uint serial)
    {
        body = bodyLength = 0;
        serial = 0;
        if (at + OggPageHeader > s.Length || !s.Slice(at, 4).SequenceEqual("OggS"u8) || s[at + 4] != 0) return false;
        int segments = s[at + 26];
        if (at + OggPageHeader + segments > s.Length) return false;
        for (var i = 0; i < segments; i++) bodyLength += s[at + OggPageHeader + i];
        body = at + OggPageHeader + segments;
        serial = BinaryPrimitives.ReadUInt32LittleEndian(s.Slice(at + 14, 4));
        return body + bodyLength <= s.Length;
    }
}
