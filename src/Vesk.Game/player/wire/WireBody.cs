using System.Text;

namespace _JX_;

/// <summary>
/// The little-endian body reader and writer of every wire record: plain <see cref="BinaryReader"/> and
/// <see cref="BinaryWriter"/> over a stream bounded to the body, so reading past the end raises
/// <see cref="EndOfStreamException"/> instead of reading stale bytes.
/// </summary>
public static class WireBody
{
    /// <summary>A reader over <paramref name="count"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public static BinaryReader Reader(byte[] buffer, int offset, int count) =>
        new(new MemoryStream(buffer, offset, count, writable: false), Encoding.Unicode, leaveOpen: false);

    public static BinaryReader Reader(byte[] body) => Reader(body, 0, body.Length);

    /// <summary>A writer over a growable stream, for tests and tools that build bodies.</summary>
    public static BinaryWriter Writer() => new(new MemoryStream(), Encoding.Unicode, leaveOpen: false);

    /// <summary>The bytes written so far by a writer made by <see cref="Writer()"/>.</summary>
    public static byte[] ToArray(BinaryWriter writer)
    {
        writer.Flush();
        return ((MemoryStream)writer.BaseStream).ToArray();
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes or raises end-of-data (BinaryReader.ReadBytes would return fewer).</summary>
    public static byte[] ReadExactly(BinaryReader reader, int count)
    {
        var bytes = reader.ReadBytes(count);
        if (bytes.Length != count) throw new EndOfStreamException("Body ended " + (count - bytes.Length) + " bytes early");
        return bytes;
    }
}

/// <summary>
/// A reusable reader over one fixed buffer whose readable length is set per use, so a pooled receive
/// buffer hands each frame a reader bounded to that frame without allocating.
/// </summary>
public sealed class BoundedReader
{
    readonly MemoryStream _stream;

    public BoundedReader(byte[] buffer)
    {
        Buffer = buffer;
        // Writable only so that SetLength may bound it; nothing writes through this stream.
        _stream = new MemoryStream(buffer, 0, buffer.Length, writable: true, publiclyVisible: true);
        Reader = new BinaryReader(_stream, Encoding.Unicode, leaveOpen: true);
    }

    public byte[] Buffer { get; }

    public BinaryReader Reader { get; }

    /// <summary>Bounds the reader to the first <paramref name="length"/> bytes and puts it at offset 0.</summary>
    public BinaryReader Bind(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, Buffer.Length);
        _stream.SetLength(length);
        _stream.Position = 0;
        return Reader;
    }
}
