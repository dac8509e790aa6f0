/*
 * Checks that a byte stream is cut back into the right frames or records however it is split, and
 * that a damaged stream ends in a known state. Generators build valid frames, Mangle may damage
 * the joined stream, and FeedInPieces passes it to an offline session through a feeder delegate.
 * Raw frames and both record formats share that loop. Seeds are fixed, so a failure repeats;
 * adding or removing a draw from a Random changes all data generated after it.
 */
using System.Buffers.Binary;
using ZEB;
using ZEB.Message;
using static ZEB.Message.ParsingResult;

namespace Vesk.Game.Tests.Net;

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters because the checks on
/// StreamBinRecver.Count read a static value that other sessions could change.
/// </summary>
[Collection("net")]
public sealed class FrameCuttingPropertyTests : NetTestBase
{
    /// <summary>
    /// About one body in four may reach 1999 bytes, the others at most 63, and either kind can be
    /// empty. One frame in eight carries magic 0 instead of 255; the reassembly test expects both
    /// back.
    /// </summary>
    static byte[] RandomFrame(Random random)
    {
        var body = new byte[random.Next(4) == 0 ? random.Next(2000) : random.Next(64)];
        random.NextBytes(body);
        return Frames.Make((byte)random.Next(256), (byte)random.Next(256), body, magic: (ushort)(random.Next(8) == 0 ? 0 : 255));
    }

    /// <summary>
    /// Takes the next piece and returns the frames it completed, with the parser's state
    /// afterwards. Unfinished bytes stay with the session, so one stream must go through one
    /// session in order.
    /// </summary>
    delegate (List<T> Cut, ParsingResultEnum Last) Feeder<T>(TCPSession session, ReadOnlySpan<byte> bytes);

    /// <summary>Feeds the stream in random pieces, each no larger than the ring's free space, as the receive loop does.</summary>
    static (List<T> Frames, ParsingResultEnum Last) FeedInPieces<T>(TCPSession session, byte[] stream, Random random, Feeder<T> feed)
    {
        var frames = new List<T>();
        var offset = 0;
        // Also the result for an empty stream, which Mangle can produce by cutting everything off.
        var last = ParsingResultEnum.PARSING_INCOMPLETE;
        while (offset < stream.Length)
        {
            var room = session.RecvCircularBuffer!.FreeSize;
            // A full ring with the parser still waiting can never move on. Without this return,
            // piece would be 0 and the loop would not end.
            if (room == 0) return (frames, ParsingResultEnum.PARSING_ERROR);
            // Usually 1 to 40 bytes, in one case of three up to 70000, then limited by the free
            // space and what is left. With 100 bytes free, 5000 left and a draw of 40000, the
            // piece is 100.
            var piece = Math.Min(Math.Min(room, stream.Length - offset), 1 + random.Next(random.Next(3) == 0 ? 70000 : 40));
            var (cut, state) = feed(session, stream.AsSpan(offset, piece));
            frames.AddRange(cut);
            last = state;
            offset += piece;
            // Any state but incomplete ends the feeding. Frames cut before the error have already
            // been added and are returned with it.
            if (state != ParsingResultEnum.PARSING_INCOMPLETE) break;
        }
        return (frames, last);
    }

    /// <summary>Cuts the stream short, flips bits in it, misstates its first length (<paramref name="setBadLength"/>), or leaves it whole.</summary>
    static byte[] Mangle(byte[] stream, Random random, Action<byte[]> setBadLength)
    {
        // A draw of 3 matches no case and leaves the stream whole. Flips and bad lengths are
        // written into the array passed in.
        switch (random.Next(4))
        {
            case 0:
                // Keeps 0 to Length - 1 bytes, so at least one is lost. The stream must not be
                // empty.
                return stream.AsSpan(0, random.Next(stream.Length)).ToArray();
            case 1:
                for (var flips = random.Next(1, 8); flips > 0; flips--)
                    stream[random.Next(stream.Length)] ^= (byte)(1 << random.Next(8));
                break;
            case 2:
                setBadLength(stream);
                break;
        }
        return stream;
    }

    static (List<byte[]> Frames, ParsingResultEnum Last) FeedInPieces(RecordingSession session, byte[] stream, Random random) =>
        FeedInPieces<byte[]>(session, stream, random, StreamFrameTests.Feed);

    [Fact]
    public void Ten_thousand_frames_split_at_random_reassemble_exactly()
    {
        var random = new Random(4242);
        var sent = Enumerable.Range(0, 10_000).Select(_ => RandomFrame(random)).ToList();
        var (frames, last) = FeedInPieces(StreamFrameTests.Offline(), sent.SelectMany(f => f).ToArray(), random);
        // Incomplete is the good ending: after the last whole frame the parser is waiting for the
        // next one.
        Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
        Assert.Equal(sent.Count, frames.Count);
        for (var i = 0; i < sent.Count; i++) Assert.Equal(sent[i], frames[i]);
    }

    [Fact]
    public void Mangled_streams_end_as_frames_incomplete_or_one_error_and_leak_nothing()
    {
        var random = new Random(777);
        var outcomes = new HashSet<ParsingResultEnum>();
        for (var round = 0; round < 400; round++)
        {
            var stream = Mangle(Enumerable.Range(0, 1 + random.Next(6)).SelectMany(_ => RandomFrame(random)).ToArray(), random, s =>
            {
                // Written over the first frame's length, a little-endian int at offset 12 that
                // counts the whole frame. The list mixes negative, extreme and neighbouring
                // values, such as 15 and 16, with a random one.
                var lengths = new[] { int.MinValue, -1, 0, 15, 16, 65536, 65537, int.MaxValue, random.Next() };
                BinaryPrimitives.WriteInt32LittleEndian(s.AsSpan(12), lengths[random.Next(lengths.Length)]);
            });

            // A new session each round, so bytes left over from a damaged stream cannot reach the
            // next one.
            var session = StreamFrameTests.Offline();
            var (frames, last) = FeedInPieces(session, stream, random);

            Assert.True(last is ParsingResultEnum.PARSING_INCOMPLETE or ParsingResultEnum.PARSING_ERROR, "round " + round + ": " + last);
            Assert.All(frames, f => Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(12)), f.Length));
            // The count must be back at its maximum after each round, including those that ended
            // in an error.
            Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
            outcomes.Add(last);
        }
        // Guards against a run that proves nothing: the 400 rounds must have produced both
        // outcomes.
        Assert.Contains(ParsingResultEnum.PARSING_ERROR, outcomes);
        Assert.Contains(ParsingResultEnum.PARSING_INCOMPLETE, outcomes);
    }

    /// <summary>A frame of one of the two record formats written by hand, and how its record shows.</summary>
    static (byte[] Frame, string Record) RandomRecordFrame(string format, Random random)
    {
        // Bytes are put together by hand while the expected text comes from a typed object with
        // the same values, so the two sides are built separately.
        if (format == "binary")
        {
            if (random.Next(3) == 0)
            {
                var tag = new string(Enumerable.Range(0, random.Next(6)).Select(_ => (char)('a' + random.Next(26))).ToArray());
                var marks = Enumerable.Range(0, 3).Select(_ => (short)random.Next(short.MinValue, short.MaxValue)).ToArray();
                var stamp = random.NextInt64(long.MinValue, long.MaxValue);
                var kind = (byte)random.Next(256);
                return (HandFrames.Binary(0x0102, HandFrames.Tagged(kind, tag, marks, stamp)),
                    HandFrames.Show(new BinDefine.PACK_Tagged { Kind = kind, Tag = tag, Marks = marks, Stamp = stamp }));
            }
            var (unit, x, facing) = ((ushort)random.Next(65536), random.Next(int.MinValue, int.MaxValue), (byte)random.Next(256));
            return (HandFrames.Binary(7, HandFrames.Move(unit, x, facing)), HandFrames.Show(new BinDefine.PACK_Move { Unit = unit, X = x, Facing = facing }));
        }
        if (random.Next(3) == 0)
        {
            var points = random.NextInt64();
            // About one array in five may hold up to 2999 entries, the rest at most 7, and it can
            // be empty.
            var stages = Enumerable.Range(0, random.Next(random.Next(5) == 0 ? 3000 : 8)).Select(_ => random.Next(-9, 100)).ToArray();
            return (HandFrames.Json(0x0201, "{\"Stages\":[" + string.Join(",", stages) + "],\"Points\":" + points + "}"),
                HandFrames.Show(new JsonDefine.PACK_Score { Points = points, Stages = stages }));
        }
        // The letters é and 語 take two and three bytes in UTF-8, so character and byte counts
        // differ. There is no quote or backslash, because the text goes into the JSON unescaped.
        const string Letters = "abc xyz-_é語";
        var text = new string(Enumerable.Range(0, random.Next(random.Next(4) == 0 ? 2000 : 30)).Select(_ => Letters[random.Next(Letters.Length)]).ToArray());
        var from = random.Next();
        return (HandFrames.Json(1, "{\"Text\":\"" + text + "\",\"From\":" + from + "}"), HandFrames.Show(new JsonDefine.PACK_Chat { Text = text, From = from }));
    }

    static TCPSession RecordSession(string format) => format == "binary" ? OfflineRecords.Binary() : OfflineRecords.Json();

    public static TheoryData<string> RecordFormats => new() { "binary", "json" };

    [Theory]
    [MemberData(nameof(RecordFormats))]
    public void Record_frames_split_at_random_reassemble_exactly(string format)
    {
        // The name's length gives each format its own seed: 6 * 31 = 186 for binary, 4 * 31 = 124
        // for json.
        var random = new Random(format.Length * 31);
        var sent = Enumerable.Range(0, 3000).Select(_ => RandomRecordFrame(format, random)).ToList();
        var (records, last) = FeedInPieces<object>(RecordSession(format), sent.SelectMany(f => f.Frame).ToArray(), random, OfflineRecords.Feed);
        Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
        // Records are compared through their shown text, in order, so a missing or extra one fails
        // as well.
        Assert.Equal(sent.Select(f => f.Record), records.Select(HandFrames.Show));
    }

    [Theory]
    [MemberData(nameof(RecordFormats))]
    public void Mangled_record_streams_end_as_records_incomplete_or_one_error_and_never_throw(string format)
    {
        var random = new Random(format.Length * 77);
        var outcomes = new HashSet<ParsingResultEnum>();
        // Opened before the first round, so the final check covers the errors logged in all of
        // them.
        using var cap = Vesk.Engine.Log.Capture();
        for (var round = 0; round < 400; round++)
        {
            var stream = Mangle(Enumerable.Range(0, 1 + random.Next(6)).SelectMany(_ => RandomRecordFrame(format, random).Frame).ToArray(), random, s =>
            {
                // The length is the first 16-bit field. The json values are signed and the cast
                // keeps their bits, so -1 is written as 65535.
                var lengths = format == "binary"
                    ? new[] { 0, 11, 13, 23, 25, 32764, 32765, 65535, random.Next(65536) }
                    : new[] { -32768, -1, 0, 1, 32764, 32765, 32767, random.Next(-32768, 32768) };
                BinaryPrimitives.WriteUInt16LittleEndian(s, (ushort)lengths[random.Next(lengths.Length)]);
            });

            var (records, last) = FeedInPieces<object>(RecordSession(format), stream, random, OfflineRecords.Feed);

            // A cutter that threw would leave PARSING_NONE.
            Assert.True(last is ParsingResultEnum.PARSING_INCOMPLETE or ParsingResultEnum.PARSING_ERROR, "round " + round + ": " + last);
            // Damage may cost records, but whatever does come out must be one of the four known
            // types.
            Assert.All(records, r => Assert.Contains(r.GetType(), new[] { typeof(BinDefine.PACK_Move), typeof(BinDefine.PACK_Tagged), typeof(JsonDefine.PACK_Chat), typeof(JsonDefine.PACK_Score) }));
            Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
            outcomes.Add(last);
        }
        // Order sorts by enum value, so it does not matter which outcome came first; both must
        // occur, and nothing else.
        Assert.Equal([ParsingResultEnum.PARSING_INCOMPLETE, ParsingResultEnum.PARSING_ERROR], outcomes.Order());
        Assert.DoesNotContain(cap.Errors, e => e.StartsWith("deserialize failed", StringComparison.Ordinal));
    }
}
