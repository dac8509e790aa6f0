using System.Text;

namespace Vesk.TestPeer;

/// <summary>
/// The peer's own little-endian body builder, written from the byte layouts and independent of the client's
/// record writers, so that a misread layout is not mirrored by a fixture or a reply.
/// </summary>
public sealed class PeerBody
{
    readonly List<byte> _bytes = new();

    public int Length => _bytes.Count;

    public PeerBody U8(int v) { _bytes.Add((byte)v); return this; }

    public PeerBody U16(int v) { _bytes.Add((byte)v); _bytes.Add((byte)(v >> 8)); return this; }

    public PeerBody I16(int v) => U16(v);

    public PeerBody U32(uint v) => I32(unchecked((int)v));

    public PeerBody I32(int v)
    {
        for (var k = 0; k < 4; k++) _bytes.Add((byte)(v >> (8 * k)));
        return this;
    }

    public PeerBody I64(long v)
    {
        for (var k = 0; k < 8; k++) _bytes.Add((byte)(v >> (8 * k)));
        return this;
    }

    /// <summary>A counted text of exactly the given units (NULs and blanks included).</summary>
    public PeerBody S(string units)
    {
        U16(units.Length);
        _bytes.AddRange(Encoding.Unicode.GetBytes(units));
        return this;
    }

    public PeerBody Dt(int year, int month, int date, int hour, int minute, int second) =>
        U16(year).U8(month).U8(date).U8(hour).U8(minute).U8(second);

    public PeerBody Zeros(int count)
    {
        for (var k = 0; k < count; k++) _bytes.Add(0);
        return this;
    }

    public PeerBody Then(Action<PeerBody> write)
    {
        write(this);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();

    /// <summary>One owned unit: i64 index, u16 id, u8 level, u16 count.</summary>
    public PeerBody Bugs(long index, int id, int level, int count) => I64(index).U16(id).U8(level).U16(count);

    /// <summary>A base user part with empty texts, zero numbers and the given first counter.</summary>
    public PeerBody EmptyBaseUser(int points = 0) =>
        U8(0).U8(0).I64(0).S("").S("").I32(0).U8(0).S("")
            .S("").I32(0).I32(0).I32(0).U8(0)
            .I32(0).U16(0).U16(0)
            .I32(points).Zeros(8 * 4);

    /// <summary>The five decks of a user part, every unit given the id <paramref name="deckId"/>.</summary>
    public PeerBody Decks(int deckId)
    {
        for (var d = 0; d < 5; d++)
        {
            for (var s = 0; s < 8; s++) Bugs(d * 8 + s, deckId, 1, 0);
            Zeros(3 * 2 + 2 * 2);
        }
        return this;
    }

    /// <summary>Everything of a player record after the unit list: the six lists empty, shop state, times, handle, flags.</summary>
    public PeerBody PlayerTailAfterUnits() => Zeros(6 * 4).Zeros(24 + 12).Dt(2000, 1, 1, 0, 0, 0).Dt(2000, 1, 1, 0, 0, 0).Zeros(16 + 12);
}
