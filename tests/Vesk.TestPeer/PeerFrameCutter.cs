using System.Buffers.Binary;

namespace Vesk.TestPeer;

public enum CutResult { Incomplete, Complete, Error }

/// <summary>
/// Cuts whole frames out of a byte stream by the length in each head. A length below 16 or above the limit
/// is an error at once (the stream cannot be resynchronised), and the cutter stays failed.
/// </summary>
public sealed class PeerFrameCutter
{
    private readonly int _maxLength;
    private byte[] _buf = new byte[4096];
    private int _start, _count;

    public PeerFrameCutter(int maxLength = PeerFrame.MaxLength)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLength, PeerFrame.HeadSize);
        _maxLength = maxLength;
    }

    /// <summary>Bytes held that are not yet part of a cut frame.</summary>
    public int Buffered => _count;
    /// <summary>Why cutting failed, or null.</summary>
    public string? Error { get; private set; }

    public void Append(ReadOnlySpan<byte> data)
    {
        if (_start + _count + data.Length > _buf.Length)
        {
            // Compact first; grow only when the held bytes themselves need the room.
            var need = _count + data.Length;
            var target = need > _buf.Length ? new byte[Math.Max(need, _buf.Length * 2)] : _buf;
            Buffer.BlockCopy(_buf, _start, target, 0, _count);
            _buf = target;
            _start = 0;
        }
        data.CopyTo(_buf.AsSpan(_start + _count));
        _count += data.Length;
    }

    /// <summary>Takes the next whole frame (raw bytes, head included) when one is held.</summary>
    public CutResult TryCut(out byte[]? frame)
    {
        frame = null;
        if (Error is not null) return CutResult.Error;
        if (_count < PeerFrame.HeadSize) return CutResult.Incomplete;
        var length = BinaryPrimitives.ReadInt32LittleEndian(_buf.AsSpan(_start + 12, 4));
        if (length < PeerFrame.HeadSize || length > _maxLength)
        {
            Error = $"bad frame length {length} (allowed {PeerFrame.HeadSize}..{_maxLength})";
            return CutResult.Error;
        }
        if (_count < length) return CutResult.Incomplete;
        frame = _buf.AsSpan(_start, length).ToArray();
        _start += length;
        _count -= length;
        if (_count == 0) _start = 0;
        return CutResult.Complete;
    }
}
