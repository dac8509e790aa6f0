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
/// buffer hands each frame a reader bounded to that frame without allocating. Binding only moves the
/// view's limit: the buffer already holds the frame, and nothing here ever writes to it.
/// </summary>
public sealed class BoundedReader
{
    readonly ReadOnlyView _view;

    public BoundedReader(byte[] buffer)
    {
        Buffer = buffer;
        _view = new ReadOnlyView(buffer);
        Reader = new BinaryReader(_view, Encoding.Unicode, leaveOpen: true);
    }

    public byte[] Buffer { get; }

    public BinaryReader Reader { get; }

    /// <summary>Bounds the reader to the first <paramref name="length"/> bytes and puts it at offset 0.</summary>
    public BinaryReader Bind(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, Buffer.Length);
        _view.Rebind(length);
        return Reader;
    }

    /// <summary>A read-only, seekable window on the start of a buffer with a movable end.</summary>
    sealed class ReadOnlyView : Stream
    {
        readonly byte[] _buffer;
        int _limit;
        int _position;

        public ReadOnlyView(byte[] buffer)
        {
            _buffer = buffer;
            _limit = buffer.Length;
        }

        public void Rebind(int limit)
        {
            _limit = limit;
            _position = 0;
        }

        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        public override long Length => _limit;

        public override long Position
        {
            get => _position;
            set
            {
                ArgumentOutOfRangeException.ThrowIfNegative(value);
                // Past the end is allowed, as for any seekable stream; reads there see end-of-data.
                _position = (int)Math.Min(value, int.MaxValue);
            }
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> destination)
        {
            var available = _limit - _position;
            if (available <= 0) return 0;
            var n = Math.Min(available, destination.Length);
            _buffer.AsSpan(_position, n).CopyTo(destination);
            _position += n;
            return n;
        }

        public override int ReadByte() => _position < _limit ? _buffer[_position++] : -1;

        public override long Seek(long offset, SeekOrigin origin)
        {
            Position = origin switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => _position + offset,
                SeekOrigin.End => _limit + offset,
                _ => throw new ArgumentOutOfRangeException(nameof(origin)),
            };
            return _position;
        }

        public override void Flush() { }
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
