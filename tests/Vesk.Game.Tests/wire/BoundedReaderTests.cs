/*
 * Checks that one BoundedReader over a fixed buffer can be bound again and again, each time
 * exposing exactly the first so many bytes. The tests refill the buffer before each Bind, as reuse
 * for successive frames requires, and cover the end of the bound range, the ban on writing and the
 * refusal of bad lengths.
 */
using _JX_;

namespace Vesk.Game.Tests.wire;

public class BoundedReaderTests
{
    /// <summary>Lengths bound one after another over the same buffer, as a pooled buffer sees its frames.</summary>
    public static TheoryData<int[]> Bindings => new()
    {
        new[] { 4, 300 },
        new[] { 0, 65536 },
        new[] { 16, 2, 5000, 20, 65535 },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void Each_binding_reads_the_bytes_the_buffer_holds_and_ends_at_its_length(int[] lengths)
    {
        var buffer = new byte[65536];
        var reader = new BoundedReader(buffer);
        // Lengths both grow and shrink, so a leftover position or limit from the previous binding
        // would show up.
        for (var i = 0; i < lengths.Length; i++)
        {
            // The buffer is filled before the reader is bound, as the receive path does.
            new Random(i).NextBytes(buffer);
            var expected = buffer.AsSpan(0, lengths[i]).ToArray();
            var r = reader.Bind(lengths[i]);
            Assert.Equal(expected, r.ReadBytes(lengths[i]));
            // The end comes from the bound length, not the buffer: after Bind(4) a fifth read
            // throws although 65532 bytes follow.
            Assert.Throws<EndOfStreamException>(() => r.ReadByte());
            Assert.Equal(expected, buffer.AsSpan(0, lengths[i]).ToArray());
        }
    }

    [Fact]
    public void A_binding_never_writes_to_the_buffer()
    {
        var buffer = new byte[1000];
        Array.Fill(buffer, (byte)0xA5);
        var reader = new BoundedReader(buffer);
        reader.Bind(10);
        reader.Bind(1000);
        reader.Bind(0);
        reader.Bind(500).BaseStream.Position = 400;
        Assert.All(buffer, b => Assert.Equal(0xA5, b));
        Assert.False(reader.Reader.BaseStream.CanWrite);
        Assert.Throws<NotSupportedException>(() => reader.Reader.BaseStream.WriteByte(1));
        Assert.Throws<NotSupportedException>(() => reader.Reader.BaseStream.SetLength(1000));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1001)]
    public void A_length_outside_the_buffer_is_refused(int length)
    {
        // The full 1000 is a valid length, as used above; 1001 is the first one too long.
        var reader = new BoundedReader(new byte[1000]);
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.Bind(length));
    }
}
