/*
 * Checks the byte ring that received data passes through: refused pushes, wrap-around, and reads
 * that leave the data in place. RingAt prepares a ring at a chosen index with a known fill, so a
 * test decides where the wrap falls. The refusal table runs against the same helper and compares
 * the ring's head, tail and readable size before and after.
 */
using ZEB;

namespace Vesk.Game.Tests.Net;

[Collection("net")]
public sealed class RingTests
{
    /// <summary>
    /// Fills with 1, 2, 3... so that order shows on reading. An empty push is itself refused, hence
    /// the guard for held 0.
    /// </summary>
    static CircularBuffer RingAt(int capacity, int index, int held)
    {
        var ring = new CircularBuffer(capacity);
        ring.Reposition(index);
        if (held > 0) Assert.True(ring.push(Enumerable.Range(1, held).Select(i => (byte)i).ToArray(), held));
        return ring;
    }

    [Fact]
    public void A_push_that_does_not_fit_is_refused_and_keeps_the_contents()
    {
        // Six bytes from index 5 end at (5 + 6) % 8 = 3, leaving two free, so three must not go in
        // even partly.
        var ring = RingAt(8, 5, 6);
        Assert.Equal(3, ring.Tail);
        using var cap = Vesk.Engine.Log.Capture();
        Assert.False(ring.push(new byte[] { 9, 9, 9 }, 3));
        Assert.Contains(cap.Errors, e => e.Contains("Circular buffer is full", StringComparison.Ordinal));
        Assert.Equal(6, ring.ReadableSize);

        Assert.True(ring.push(new byte[] { 7, 8 }, 2));
        // When full, Tail equals Head, as when empty; only ReadableSize tells the two apart.
        Assert.Equal((5, 8), (ring.Tail, ring.ReadableSize));
        var all = new byte[8];
        Assert.True(ring.read(all, 8));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, all);
    }

    [Fact]
    public void Bytes_wrap_around_the_end_and_read_back_in_order()
    {
        // Five bytes from index 6 occupy 6, 7, 0, 1, 2.
        var ring = RingAt(8, 6, 0);
        Assert.True(ring.push(new byte[] { 10, 11, 12, 13, 14 }, 5));
        var read = new byte[5];
        Assert.True(ring.read(read, 5));
        Assert.Equal(new byte[] { 10, 11, 12, 13, 14 }, read);

        var offset = new byte[3];
        // Reading consumes nothing: the second argument skips one held byte, and only pop moves
        // Head, here to (6 + 4) % 8 = 2.
        Assert.True(ring.read(offset, 1, 3));
        Assert.Equal(new byte[] { 11, 12, 13 }, offset);

        var target = new byte[7];
        Assert.True(ring.readToTargetIndex(target, 5, 2));
        Assert.Equal(new byte[] { 0, 0, 10, 11, 12, 13, 14 }, target);

        Assert.True(ring.pop(4));
        Assert.Equal((2, 1), (ring.Head, ring.ReadableSize));
    }

    /// <summary>
    /// The 32-byte destinations are larger than the 20 bytes held, so a refusal comes from the
    /// fill: 16 + 10 = 26 is past it.
    /// </summary>
    public static TheoryData<string, Func<CircularBuffer, bool>, string> Refusals => new()
    {
        { "empty", r => r.read(new byte[4], 1), "Readable buffer is zero" },
        { "empty", r => r.pop(1), "Pop buffer is empty" },
        { "twenty", r => r.pop(0), "Request popSize is zero" },
        { "twenty", r => r.pop(21), "Request popSize invalid" },
        { "twenty", r => r.read(new byte[32], 16, 10), "Request invalid readSize" },
        { "twenty", r => r.read(new byte[32], 21), "Request invalid readSize" },
        { "twenty", r => r.push(new byte[4], 0), "Push size is zero" },
        { "twenty", r => r.push(new byte[4], -1), "Push size is zero" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_requests_are_refused_logged_and_change_nothing(string fill, Func<CircularBuffer, bool> operation, string reason)
    {
        var ring = RingAt(32, 30, fill == "empty" ? 0 : 20);
        var before = (ring.Head, ring.Tail, ring.ReadableSize);
        using var cap = Vesk.Engine.Log.Capture();
        Assert.False(operation(ring));
        Assert.Equal(before, (ring.Head, ring.Tail, ring.ReadableSize));
        Assert.Contains(cap.Errors, e => e.Contains(reason, StringComparison.Ordinal));
    }
}
