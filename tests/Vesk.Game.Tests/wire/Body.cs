using System.Text;

namespace Vesk.Game.Tests.wire;

/// <summary>
/// The tests' own little-endian body builder, written from the byte layouts and independent of the records'
/// writers, so that a misread layout is not mirrored by the fixture.
/// </summary>
sealed class Body
{
    readonly List<byte> _bytes = new();

    public int Length => _bytes.Count;

    public Body U8(int v) { _bytes.Add((byte)v); return this; }

    public Body U16(int v) { _bytes.Add((byte)v); _bytes.Add((byte)(v >> 8)); return this; }

    public Body I16(int v) => U16(v);

    public Body U32(uint v) => I32(unchecked((int)v));

    public Body I32(int v)
    {
        for (var k = 0; k < 4; k++) _bytes.Add((byte)(v >> (8 * k)));
        return this;
    }

    public Body I64(long v)
    {
        for (var k = 0; k < 8; k++) _bytes.Add((byte)(v >> (8 * k)));
        return this;
    }

    /// <summary>A counted text of exactly the given units (NULs and blanks included).</summary>
    public Body S(string units)
    {
        U16(units.Length);
        _bytes.AddRange(Encoding.Unicode.GetBytes(units));
        return this;
    }

    public Body Dt(int year, int month, int date, int hour, int minute, int second) =>
        U16(year).U8(month).U8(date).U8(hour).U8(minute).U8(second);

    public Body Zeros(int count)
    {
        for (var k = 0; k < count; k++) _bytes.Add(0);
        return this;
    }

    public Body Then(Action<Body> write)
    {
        write(this);
        return this;
    }

    public byte[] ToArray() => _bytes.ToArray();

    public BinaryReader Reader() => _JX_.WireBody.Reader(ToArray());

    /// <summary>One owned unit: i64 index, u16 id, u8 level, u16 count.</summary>
    public Body Bugs(long index, int id, int level, int count) => I64(index).U16(id).U8(level).U16(count);

    /// <summary>A base user part with empty texts, zero numbers and the given first counter.</summary>
    public Body EmptyBaseUser(int points = 0) =>
        U8(0).U8(0).I64(0).S("").S("").I32(0).U8(0).S("")
            .S("").I32(0).I32(0).I32(0).U8(0)
            .I32(0).U16(0).U16(0)
            .I32(points).Zeros(8 * 4);

    /// <summary>The five decks of a user part, every unit given the id <paramref name="deckId"/>.</summary>
    public Body Decks(int deckId)
    {
        for (var d = 0; d < 5; d++)
        {
            for (var s = 0; s < 8; s++) Bugs(d * 8 + s, deckId, 1, 0);
            Zeros(3 * 2 + 2 * 2);
        }
        return this;
    }

    /// <summary>Everything of a player record after the unit list: the six lists empty, shop state, times, handle, flags.</summary>
    public Body PlayerTailAfterUnits() => Zeros(6 * 4).Zeros(24 + 12).Dt(2000, 1, 1, 0, 0, 0).Dt(2000, 1, 1, 0, 0, 0).Zeros(16 + 12);
}
