/*
 * Tests the cutting of a byte stream into frames with generated input instead of chosen cases.
 * RandomFrame makes valid frames, and FeedInPieces passes their bytes to an offline session in
 * random portions and collects what is cut. One test expects thousands of frames back unchanged;
 * the other damages the streams and accepts only a clean stop or an error, with the buffers
 * returned. Both use fixed seeds, so a failing run can be repeated exactly.
 */
using System.Buffers.Binary;
using ZEB.Message;
using static ZEB.Message.ParsingResult;

namespace Vesk.Game.Tests.Net;

[Collection("net")]
public sealed class FrameCuttingPropertyTests : NetTestBase
{
    static byte[] RandomFrame(Random random)
    {
        // One body in four may reach 1999 bytes and the others stay under 64, so many small frames
        // share a piece while some span several. An empty body is possible in both cases.
        var body = new byte[random.Next(4) == 0 ? random.Next(2000) : random.Next(64)];
        random.NextBytes(body);
        // About one frame in eight carries the magic 0 instead of 255, since the parser has to
        // accept both.
        return Frames.Make((byte)random.Next(256), (byte)random.Next(256), body, magic: (ushort)(random.Next(8) == 0 ? 0 : 255));
    }

    /// <summary>Feeds the stream in random pieces, each no larger than the ring's free space, as the receive loop does.</summary>
    static (List<byte[]> Frames, ParsingResultEnum Last) FeedInPieces(RecordingSession session, byte[] stream, Random random)
    {
        var frames = new List<byte[]>();
        var offset = 0;
        var last = ParsingResultEnum.PARSING_INCOMPLETE;
        while (offset < stream.Length)
        {
            var room = session.RecvCircularBuffer!.FreeSize;
            // With no room left no piece could be fed and the loop would never advance, so a full
            // ring is reported as an error.
            if (room == 0) return (frames, ParsingResultEnum.PARSING_ERROR);
            // Two pieces in three are 1 to 40 bytes long, which often splits a 16-byte head. The
            // rest may ask for up to 70000 and are cut down to the free space or to what remains.
            var piece = Math.Min(Math.Min(room, stream.Length - offset), 1 + random.Next(random.Next(3) == 0 ? 70000 : 40));
            var (cut, state) = StreamFrameTests.Feed(session, stream.AsSpan(offset, piece));
            frames.AddRange(cut);
            last = state;
            offset += piece;
            // Incomplete is the normal state between pieces; anything else ends the stream, and
            // the remaining bytes are not fed.
            if (state != ParsingResultEnum.PARSING_INCOMPLETE) break;
        }
        return (frames, last);
    }

    [Fact]
    public void Ten_thousand_frames_split_at_random_reassemble_exactly()
    {
        var random = new Random(4242);
        var sent = Enumerable.Range(0, 10_000).Select(_ => RandomFrame(random)).ToList();
        var (frames, last) = FeedInPieces(StreamFrameTests.Offline(), sent.SelectMany(f => f).ToArray(), random);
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
            var stream = Enumerable.Range(0, 1 + random.Next(6)).SelectMany(_ => RandomFrame(random)).ToArray();
            // The fourth outcome, 3, has no case and leaves the stream undamaged.
            switch (random.Next(4))
            {
                case 0:
                    // The cut can leave nothing at all. The feeding loop then does not run and the
                    // result stays incomplete.
                    stream = stream.AsSpan(0, random.Next(stream.Length)).ToArray();
                    break;
                case 1:
                    for (var flips = random.Next(1, 8); flips > 0; flips--)
                        stream[random.Next(stream.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 2:
                    // The values sit around the limits: 15 is one less than a head, 16 is a head
                    // alone, and 65536 and 65537 lie on either side of the largest frame. They
                    // overwrite the length in the first frame's head.
                    var lengths = new[] { int.MinValue, -1, 0, 15, 16, 65536, 65537, int.MaxValue, random.Next() };
                    BinaryPrimitives.WriteInt32LittleEndian(stream.AsSpan(12), lengths[random.Next(lengths.Length)]);
                    break;
            }

            var session = StreamFrameTests.Offline();
            var (frames, last) = FeedInPieces(session, stream, random);

            Assert.True(last is ParsingResultEnum.PARSING_INCOMPLETE or ParsingResultEnum.PARSING_ERROR, "round " + round + ": " + last);
            // Even in a damaged stream, a frame that was cut must be exactly as long as its own
            // head says.
            Assert.All(frames, f => Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(12)), f.Length));
            // All receive buffers must be back in their pool after every round, also when parsing
            // ended in an error.
            Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
            outcomes.Add(last);
        }
        // Guards the test itself: if the damage never led to both outcomes, the checks above would
        // prove little.
        Assert.Contains(ParsingResultEnum.PARSING_ERROR, outcomes);
        Assert.Contains(ParsingResultEnum.PARSING_INCOMPLETE, outcomes);
    }
}
