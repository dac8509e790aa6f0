/*
 * Pins down the peer's frame layout and the way a byte stream is cut back into frames.
 * PeerFrame.Build writes a sixteen-byte head and a body, PeerFrame.Parse reads them back, and a
 * fixed byte array ties both to the wire. PeerFrameCutter takes bytes in pieces of any size
 * through Append and gives one frame per TryCut, which answers Complete, Incomplete or Error.
 */
using Vesk.TestPeer;

namespace Vesk.Game.Tests.peer;

public class PeerFrameTests
{
    [Fact]
    public void Build_writes_the_little_endian_layout_byte_for_byte()
    {
        // check word = 11 + 3 + 990 = 1004 = 0x03EC; length = 16 + 3 = 19
        byte[] expected =
        [
            0xFF, 0x00, 0xFA, 0x00, 0xF5, 0x00, 0xF0, 0x00, 0xEC, 0x03, 0x0B, 0x03, 0x13, 0x00, 0x00, 0x00,
            0x01, 0x02, 0x03,
        ];
        Assert.Equal(expected, PeerFrame.Build(11, 3, [1, 2, 3]));
        // The ushort 0x0302 goes out low byte first as 02 03, so the writer overload must give the
        // same body as the array 1, 2, 3.
        Assert.Equal(expected, PeerFrame.Build(11, 3, w => { w.Write((byte)1); w.Write((ushort)0x0302); }));

        var f = PeerFrame.Parse(expected);
        Assert.True(f.HasStandardMagic);
        Assert.True(f.CheckMatches);
        Assert.True(f.Is(11, 3));
        Assert.Equal(19, f.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }, f.Body.ToArray());
        using var r = f.BodyReader();
        Assert.Equal(1, r.ReadByte());
        Assert.Equal(0x0302, r.ReadUInt16());
        // One byte and one ushort use up the three body bytes, so the reader has to stop at the
        // end of the body.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Empty_keep_alive_answer_is_sixteen_bytes_and_odd_heads_survive_parsing()
    {
        var pong = PeerFrame.Parse(PeerFrame.Build(PeerFrame.PingClass, PeerFrame.PongEvent));
        Assert.Equal(16, pong.Raw.Length);
        Assert.Equal(16, pong.Length);
        Assert.True(pong.Body.IsEmpty);

        // Zero magic words and a wrong check word are reported, not rejected; the length is written as asked.
        var odd = PeerFrame.Parse(PeerFrame.Build(new PeerHead(0, 0, 0, 0, 7, 12, 1), [9], length: -5));
        // For class 12 and event 1 the check word would be 12 + 1 + 990 = 1003, but this head
        // carries 7.
        Assert.False(odd.HasStandardMagic);
        Assert.False(odd.CheckMatches);
        Assert.Equal((12, 1), (odd.Class, odd.Event));
        Assert.Equal(-5, odd.Length);
    }

    /// <summary>
    /// The length counts the head, so 15 is one too small for even an empty frame, and MaxLength +
    /// 1 is one too large.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(PeerFrame.MaxLength + 1)]
    [InlineData(int.MaxValue)]
    public void Cutter_fails_on_impossible_length_and_stays_failed(int length)
    {
        var cutter = new PeerFrameCutter();
        cutter.Append(PeerFrame.Build(1, 1));
        cutter.Append(PeerFrame.Build(PeerHead.Standard(2, 2), [], length));
        cutter.Append(PeerFrame.Build(3, 3));

        // The good frame ahead of the bad length still comes out. The good one behind it does not,
        // because without a usable length its start is unknown.
        Assert.Equal(CutResult.Complete, cutter.TryCut(out _));
        Assert.Equal(CutResult.Error, cutter.TryCut(out var none));
        Assert.Null(none);
        Assert.Contains(length.ToString(), cutter.Error);
        Assert.Equal(CutResult.Error, cutter.TryCut(out _));
    }

    [Fact]
    public void Cutter_waits_for_the_whole_head_then_the_whole_body_and_takes_the_largest_frame()
    {
        // Head and body together make exactly MaxLength, the largest length the cutter accepts.
        var big = PeerFrame.Build(7, 8, new byte[PeerFrame.MaxLength - PeerFrame.HeadSize]);
        var small = PeerFrame.Build(1, 2, [42]);
        var stream = big.Concat(small).ToArray();
        var cutter = new PeerFrameCutter();

        cutter.Append(stream.AsSpan(0, 10)); // head in two pieces
        Assert.Equal(CutResult.Incomplete, cutter.TryCut(out _));
        cutter.Append(stream.AsSpan(10, 100));
        // 110 bytes have arrived by now: the head is whole, the body is not.
        Assert.Equal(CutResult.Incomplete, cutter.TryCut(out _));
        cutter.Append(stream.AsSpan(110)); // rest of the big frame and the whole small one together

        Assert.Equal(CutResult.Complete, cutter.TryCut(out var first));
        Assert.Equal(big, first);
        Assert.Equal(CutResult.Complete, cutter.TryCut(out var second));
        Assert.Equal(small, second);
        Assert.Equal(CutResult.Incomplete, cutter.TryCut(out _));
        Assert.Equal(0, cutter.Buffered);
    }
}
