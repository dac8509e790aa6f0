using System.Buffers.Binary;
using System.Text;

namespace Vesk.TestPeer;

/// <summary>
/// The seven head fields of a frame as they stand on the wire. <see cref="Standard"/> makes the head a
/// well-behaved sender writes; any other value can be set to send malformed heads.
/// </summary>
public readonly record struct PeerHead(
    ushort Head1, ushort Head2, ushort Head3, ushort Head4, ushort Check, byte Class, byte Event)
{
    /// <summary>Magic words 255, 250, 245, 240 and check = class + event + 990.</summary>
    public static PeerHead Standard(byte cls, byte evt) =>
        new(PeerFrame.Magic1, PeerFrame.Magic2, PeerFrame.Magic3, PeerFrame.Magic4,
            (ushort)(cls + evt + PeerFrame.CheckBase), cls, evt);
}

/// <summary>
/// One stream frame: 12-byte head, i32 total length (head included), body; all little-endian.
/// Written independently of the client's frame classes so that a misread layout is not mirrored here.
/// </summary>
public sealed class PeerFrame
{
    public const int HeadSize = 16;
    /// <summary>Largest frame the client can receive; the peer also refuses longer incoming frames.</summary>
    public const int MaxLength = 65536;
    public const ushort Magic1 = 255, Magic2 = 250, Magic3 = 245, Magic4 = 240;
    public const int CheckBase = 990;
    /// <summary>Keep-alive: the server pings with (255, 254), the client answers (255, 253) with no body.</summary>
    public const byte PingClass = 255, PingEvent = 254, PongEvent = 253;

    private PeerFrame(byte[] raw, int connectionId, long order)
    {
        Raw = raw;
        ConnectionId = connectionId;
        Order = order;
        var s = raw.AsSpan();
        Head = new PeerHead(
            BinaryPrimitives.ReadUInt16LittleEndian(s),
            BinaryPrimitives.ReadUInt16LittleEndian(s[2..]),
            BinaryPrimitives.ReadUInt16LittleEndian(s[4..]),
            BinaryPrimitives.ReadUInt16LittleEndian(s[6..]),
            BinaryPrimitives.ReadUInt16LittleEndian(s[8..]),
            s[10], s[11]);
        Length = BinaryPrimitives.ReadInt32LittleEndian(s[12..]);
    }

    /// <summary>The whole frame exactly as received, head included.</summary>
    public byte[] Raw { get; }
    /// <summary>Id of the peer connection that received it; -1 for a frame parsed outside a peer.</summary>
    public int ConnectionId { get; }
    /// <summary>Position in the peer's log across all connections (0-based); -1 outside a peer.</summary>
    public long Order { get; }

    public PeerHead Head { get; }
    public byte Class => Head.Class;
    public byte Event => Head.Event;
    /// <summary>The total length as written in the head (not recomputed).</summary>
    public int Length { get; }
    public ReadOnlyMemory<byte> Body => Raw.AsMemory(HeadSize);

    public bool HasStandardMagic =>
        Head.Head1 == Magic1 && Head.Head2 == Magic2 && Head.Head3 == Magic3 && Head.Head4 == Magic4;
    public bool CheckMatches => Head.Check == Class + Event + CheckBase;
    public bool Is(byte cls, byte evt) => Class == cls && Event == evt;

    /// <summary>A little-endian reader over a copy-free view of the body; reading past it raises end-of-stream.</summary>
    public BinaryReader BodyReader() =>
        new(new MemoryStream(Raw, HeadSize, Raw.Length - HeadSize, writable: false), Encoding.Unicode);

    /// <summary>Reads a whole frame (at least the 16 head bytes); the body is whatever follows the head.</summary>
    public static PeerFrame Parse(ReadOnlySpan<byte> frame) => Parse(frame.ToArray(), -1, -1);

    internal static PeerFrame Parse(byte[] raw, int connectionId, long order)
    {
        if (raw.Length < HeadSize)
            throw new ArgumentException($"a frame holds at least {HeadSize} bytes, got {raw.Length}", nameof(raw));
        return new PeerFrame(raw, connectionId, order);
    }

    /// <summary>A well-formed frame: standard head, length = 16 + body.</summary>
    public static byte[] Build(byte cls, byte evt, ReadOnlySpan<byte> body = default) =>
        Build(PeerHead.Standard(cls, evt), body);

    /// <summary>A well-formed frame whose body is written by <paramref name="writeBody"/>.</summary>
    public static byte[] Build(byte cls, byte evt, Action<BinaryWriter> writeBody)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.Unicode, leaveOpen: true))
            writeBody(w);
        return Build(cls, evt, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    /// <summary>
    /// Any frame: the given head and body, with <paramref name="length"/> written as the total length when given
    /// (below 16, negative or huge to provoke the receiver) instead of 16 + body.
    /// </summary>
    public static byte[] Build(PeerHead head, ReadOnlySpan<byte> body, int? length = null)
    {
        var raw = new byte[HeadSize + body.Length];
        var s = raw.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(s, head.Head1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[2..], head.Head2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], head.Head3);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], head.Head4);
        BinaryPrimitives.WriteUInt16LittleEndian(s[8..], head.Check);
        s[10] = head.Class;
        s[11] = head.Event;
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], length ?? HeadSize + body.Length);
        body.CopyTo(s[HeadSize..]);
        return raw;
    }

    public override string ToString() =>
        $"#{Order} conn {ConnectionId} ({Class},{Event}) length {Length} body {Raw.Length - HeadSize}";
}
