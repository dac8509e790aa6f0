/*
 * Checks the binary and JSON record frames from the bytes up to live connections. Serializers are
 * compared with frames written by hand, and the cutters are fed those frames whole, split or
 * damaged through sessions without a socket. Further tests cover which record layouts can be
 * marshalled and how large a frame may be. The last two run a listener and clients over loopback
 * and pump the queue until RecordLog shows what they wait for. That log is shared static state,
 * cleared in the constructor before each test.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Vesk.TestPeer;
using ZEB;
using ZEB.Message;
using static Vesk.Game.Tests.Net.NoticeKind;
using static ZEB.Message.ParsingResult;

namespace Vesk.Game.Tests.Net;

public sealed class BadDefine
{
    public enum Id { Named = 1 }

    [StructLayout(LayoutKind.Sequential)]
    public sealed class PACK_Named
    {
        public int Id;
        /// <summary>
        /// A string without a MarshalAs attribute is marshalled as a pointer, so the text itself
        /// would not be in the frame.
        /// </summary>
        public string Name = "";
    }
}

/// <summary>
/// Has a proper handler for its id; only the layout of PACK_Named stands between this table and a
/// successful Init.
/// </summary>
public sealed class BadTable : BinaryDispatchHelper<SessionBase, BadDefine, BadDefine.Id>
{
    int onNamed(SessionBase session, object? message) => 0;
}

/// <summary>Records whose layout the binary frame refuses, each for a different reason.</summary>
public static class NotFixed
{
    /// <summary>
    /// A class without a StructLayout attribute gets automatic layout, which leaves the order of
    /// its fields to the runtime.
    /// </summary>
    public sealed class AutoLayout
    {
        public int A;
    }

    [StructLayout(LayoutKind.Sequential)]
    public sealed class ArrayByReference
    {
        /// <summary>
        /// Without ByValArray and a SizeConst the array has no inline size, only a reference.
        /// </summary>
        public int[] Values = [];
    }

    [StructLayout(LayoutKind.Sequential)]
    public sealed class Address
    {
        /// <summary>
        /// An address means nothing outside the process that wrote it.
        /// </summary>
        public IntPtr Where;
    }

    [StructLayout(LayoutKind.Sequential)]
    public sealed class Nested
    {
        public int A;
        /// <summary>
        /// Puts the offending field one level down, so the check has to go into nested structs and
        /// report the whole path, Nested.In.Boxed.
        /// </summary>
        public Inner In;
    }

    public struct Inner
    {
        public object Boxed;
    }

    [StructLayout(LayoutKind.Sequential)]
    public sealed class TooLarge
    {
        /// <summary>
        /// With the 4-byte head this makes 32769 bytes, one more than a frame may have.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 32765)] public byte[] Data = new byte[32765];
    }

    [StructLayout(LayoutKind.Sequential)]
    public sealed class Largest
    {
        /// <summary>
        /// 32764 bytes and the head make exactly 32768, the largest frame accepted.
        /// </summary>
        [MarshalAs(UnmanagedType.ByValArray, SizeConst = 32764)] public byte[] Data = new byte[32764];
    }
}

[Collection("net")]
public sealed class RecordFrameTests : NetTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no case sees the log
    /// entries of an earlier one.
    /// </summary>
    public RecordFrameTests() => RecordLog.Seen.Clear();

    /// <summary>
    /// Copies only the first SerializedLength bytes: the buffer may be longer than the frame, and a
    /// later Serialize on the same instance may overwrite it.
    /// </summary>
    static byte[] Serialize(Serializer serializer, int id, object record)
    {
        Assert.True(serializer.Serialize(id, record));
        return serializer.GetSerializedBuffer().AsSpan(0, serializer.SerializedLength).ToArray();
    }

    [Fact]
    public void A_json_body_of_200_bytes_makes_a_204_byte_frame_whose_head_convert_to_byte_agrees_with()
    {
        // 180 letters and the 20 bytes of JSON around them make the body of 200.
        var record = new JsonDefine.PACK_Chat { Text = new string('a', 180), From = 7 };
        var serializer = new JsonMessageSerializer();
        var frame = Serialize(serializer, 0x0201, record);

        Assert.Equal(204, frame.Length);
        // The length comes first, then the id, each low byte first: 200 is C8 00 and 0x0201 is 01
        // 02.
        Assert.Equal(new byte[] { 0xC8, 0x00, 0x01, 0x02 }, frame[..4]);
        Assert.Equal("{\"Text\":\"" + new string('a', 180) + "\",\"From\":7}", Encoding.UTF8.GetString(frame[4..]));
        Assert.Equal((200, 0x0201), (serializer.MessageHeader.messageSize, serializer.MessageHeader.messageID));
        Assert.Equal(frame[..4], JsonMessageSerializer.convertToByte(serializer.MessageHeader));
        Assert.Equal(new byte[] { 0x34, 0x12, 0xCD, 0xAB }, JsonMessageSerializer.convertToByte(new JsonMessageHeader { messageSize = 0x1234, messageID = 0xABCD }));
    }

    public static TheoryData<string, int, object, byte[]> Written => new()
    {
        { "binary", 7, new BinDefine.PACK_Move { Unit = 0x0102, X = -2, Facing = 9 },
            HandFrames.Binary(7, [0x02, 0x01, 0, 0, 0xFE, 0xFF, 0xFF, 0xFF, 9, 0, 0, 0]) },
        { "binary", 0x0102, new BinDefine.PACK_Tagged { Kind = 3, Tag = "abc", Marks = [1, -1, 300], Stamp = 0x0102030405060708 },
            HandFrames.Binary(0x0102, HandFrames.Tagged(3, "abc", [1, -1, 300], 0x0102030405060708)) },
        { "json", 1, new JsonDefine.PACK_Chat { Text = "hé \"q\"", From = -3 },
            HandFrames.Json(1, "{\"Text\":\"h\\u00E9 \\u0022q\\u0022\",\"From\":-3}") },
        { "json", 0x0201, new JsonDefine.PACK_Score { Points = 1L << 40, Stages = [1, 2], Note = null },
            HandFrames.Json(0x0201, "{\"Points\":1099511627776,\"Stages\":[1,2],\"Note\":null}") },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Serializers_write_exactly_the_bytes_of_the_layout_even_after_a_longer_frame(string format, int id, object record, byte[] expected)
    {
        Serializer serializer = format == "binary" ? new BinaryMessageSerializer() : new JsonMessageSerializer();
        // A longer frame first, so any byte the writer leaves alone (padding, a shorter text) would show.
        object longer = format == "binary"
            ? new BinDefine.PACK_Tagged { Kind = 0xFF, Tag = "zzzzz", Marks = [-1, -1, -1], Stamp = -1 }
            : new JsonDefine.PACK_Chat { Text = new string('z', 500) };
        // Both calls must use the same serializer instance, or there would be no old bytes to leak
        // into the second frame.
        Serialize(serializer, 1, longer);
        Assert.Equal(expected, Serialize(serializer, id, record));

        // And the cutter reads the same bytes back into an equal record.
        var session = format == "binary" ? OfflineRecords.Binary() : OfflineRecords.Json();
        var (records, last) = OfflineRecords.Feed(session, expected);
        // PARSING_INCOMPLETE is the normal end here: the frame has been cut and the cutter is
        // waiting for the next one.
        Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
        Assert.Equal(HandFrames.Show(record), HandFrames.Show(Assert.Single(records)));
    }

    /// <summary>Three frames by hand per format, and the records they hold.</summary>
    public static TheoryData<string> Formats => new() { "binary", "json" };

    /// <summary>
    /// Returns a function that makes sessions instead of a session, because every split position
    /// needs a fresh one with an empty ring.
    /// </summary>
    static (byte[] Stream, string[] Records, Func<TCPSession> Session) ThreeFrames(string format)
    {
        if (format == "binary")
        {
            return ([.. HandFrames.Binary(7, HandFrames.Move(1, 2, 3)),
                     .. HandFrames.Binary(0x0102, HandFrames.Tagged(4, "tag", [5, 6, 7], 8)),
                     .. HandFrames.Binary(7, HandFrames.Move(65535, int.MinValue, 255))],
                [HandFrames.Show(new BinDefine.PACK_Move { Unit = 1, X = 2, Facing = 3 }),
                 HandFrames.Show(new BinDefine.PACK_Tagged { Kind = 4, Tag = "tag", Marks = [5, 6, 7], Stamp = 8 }),
                 HandFrames.Show(new BinDefine.PACK_Move { Unit = 65535, X = int.MinValue, Facing = 255 })],
                OfflineRecords.Binary);
        }
        // The second frame has spaces, members out of order and an unknown member, all of which
        // the reader must accept. The third is an empty object, which must give a record with its
        // default values.
        return ([.. HandFrames.Json(1, "{\"Text\":\"x\",\"From\":1}"),
                 .. HandFrames.Json(0x0201, " { \"Stages\" : [ 3 ] , \"Points\" : 9 , \"Unknown\" : {\"a\":[1]} } "),
                 .. HandFrames.Json(1, "{}")],
            [HandFrames.Show(new JsonDefine.PACK_Chat { Text = "x", From = 1 }),
             HandFrames.Show(new JsonDefine.PACK_Score { Points = 9, Stages = [3] }),
             HandFrames.Show(new JsonDefine.PACK_Chat())],
            OfflineRecords.Json);
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Hand_written_frames_split_at_every_byte_are_read_whole_and_in_order(string format)
    {
        var (stream, expected, make) = ThreeFrames(format);
        // Both ends are included, so one of the two feeds is empty in the first and last rounds.
        // The binary stream is 16 + 28 + 16 = 60 bytes, which makes 61 splits.
        for (var split = 0; split <= stream.Length; split++)
        {
            var session = make();
            var (first, state) = OfflineRecords.Feed(session, stream.AsSpan(0, split));
            Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, state);
            var (rest, last) = OfflineRecords.Feed(session, stream.AsSpan(split));
            Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
            // A frame cut in two comes out of the second feed, so only the two lists joined hold
            // all three records in order.
            Assert.Equal(expected, first.Concat(rest).Select(HandFrames.Show));
            // Nothing may stay in the ring once the last frame is read.
            Assert.Equal(0, session.RecvCircularBuffer!.ReadableSize);
        }
    }

    /// <summary>A head (and what follows of the body) that must end the session, and whether it is judged on the head alone.</summary>
    public static TheoryData<string, byte[], bool> Refused => new()
    {
        { "binary: unknown id before its body", HandFrames.Binary(99, [])[..4], true },
        { "binary: 11 bytes for a 12-byte record", HandFrames.Binary(7, new byte[11]), true },
        { "binary: 13 bytes for a 12-byte record", HandFrames.Binary(7, new byte[13]), true },
        { "binary: 11 bytes stated, head alone", HandFrames.Binary(7, [], statedLength: 11), true },
        { "binary: stated 32765", HandFrames.Binary(7, [], statedLength: 32765), true },
        { "binary: stated 65535", HandFrames.Binary(7, [], statedLength: 65535), true },
        { "json: unknown id before its body", HandFrames.Json(2, "", statedLength: 40)[..4], true },
        { "json: stated 32765", HandFrames.Json(1, "", statedLength: 32765), true },
        { "json: stated -1", HandFrames.Json(1, "", statedLength: -1), true },
        { "json: null", HandFrames.Json(1, "null"), false },
        { "json: an open object", HandFrames.Json(1, "{"), false },
        { "json: a member of the wrong type", HandFrames.Json(1, "{\"From\":\"seven\"}"), false },
        { "json: an array, not an object", HandFrames.Json(1, "[1]"), false },
        { "json: an empty body", HandFrames.Json(1, ""), false },
        { "json: not UTF-8", HandFrames.WithByte(HandFrames.Json(1, "{\"Text\":\"a?\"}"), 14, 0xFF), false },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_head_or_body_is_an_error_with_a_line_and_no_record(string what, byte[] frame, bool atTheHead)
    {
        // The session type is picked from the start of the row's description, so each new row must
        // begin with its format. In the row that is not UTF-8, offset 14 is the question mark:
        // four head bytes, then ten bytes of JSON before it.
        var session = what.StartsWith("binary", StringComparison.Ordinal) ? OfflineRecords.Binary() : OfflineRecords.Json();
        using var cap = Vesk.Engine.Log.Capture();
        // For rows judged on the head only four bytes are fed, so the error has to come without
        // waiting for a body. An unknown id that states 40 bytes must fail at once, not after
        // those 40 have arrived.
        var (records, last) = OfflineRecords.Feed(session, atTheHead ? frame[..4] : frame);
        Assert.Empty(records);
        Assert.Equal(ParsingResultEnum.PARSING_ERROR, last);
        // Exactly one line may report the refusal; log lines of another kind do not count.
        Assert.Single(cap.Errors, e => e.Contains(" refused: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_body_of_the_records_size_waits_for_its_bytes_then_completes()
    {
        var session = OfflineRecords.Binary();
        var frame = HandFrames.Binary(7, HandFrames.Move(5, 6, 7));
        // The frame has 16 bytes, so this stops one short of the end. The length already matches
        // the record, and the cutter must wait instead of refusing it.
        Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, OfflineRecords.Feed(session, frame[..15]).Last);
        // Feeds the last byte to the same session, which still holds the first 15 in its ring.
        var record = Assert.IsType<BinDefine.PACK_Move>(Assert.Single(OfflineRecords.Feed(session, frame[15..]).Records));
        Assert.Equal((5, 6, 7), (record.Unit, record.X, record.Facing));
    }

    public static TheoryData<Type, string> Unfixed => new()
    {
        { typeof(BadDefine.PACK_Named), "PACK_Named.Name is a text marshalled as a reference" },
        { typeof(NotFixed.ArrayByReference), "ArrayByReference.Values is an array marshalled as a reference" },
        { typeof(NotFixed.Address), "Address.Where holds an address" },
        { typeof(NotFixed.Nested), "Nested.In.Boxed is a reference" },
        { typeof(NotFixed.AutoLayout), "has no fixed layout" },
    };

    [Theory]
    [MemberData(nameof(Unfixed))]
    public void A_record_with_a_field_not_held_inline_is_refused_by_the_marshaller_and_both_writers(Type type, string reason)
    {
        // The message has to name the field at fault, since that is what a maintainer needs to
        // correct the record.
        var error = Assert.Throws<ArgumentException>(() => MarshalHelper.FixedLayoutSize(type));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
        var record = Activator.CreateInstance(type)!;
        using var cap = Vesk.Engine.Log.Capture();
        // The two writers report an unusable layout by their result, false or null, and log it,
        // while the size check and the reader throw.
        Assert.False(new BinaryMessageSerializer().Serialize(1, record));
        Assert.Null(MarshalHelper.RawSerialize(record));
        Assert.Throws<ArgumentException>(() => MarshalHelper.RawDeSerialize(new byte[64], type));
        Assert.Contains(cap.Errors, e => e.StartsWith("Object(" + type.Name + ") Marshal serialize failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_binary_table_with_a_record_holding_a_text_reference_is_refused_and_cannot_listen()
    {
        using var lines = FrameworkLines.Record();
        var table = DispatchExporterCollection.Instance!.Get(typeof(BadTable))!;
        // Init fails as a whole because of one bad record, before any session can use the table.
        Assert.False(table.Init());
        Assert.Contains(lines.Errors, e => e.Contains("PACK_Named.Name is a text marshalled as a reference", StringComparison.Ordinal));

        Assert.True(StartFramework());
        // The same refusal seen from the listener: StartAccept reports false, logs the table by
        // its full name and leaves no accept helper behind.
        Assert.False(Tcp.StartAccept<RecBinarySession, BadTable>("127.0.0.1", "0", 4));
        Assert.Contains(lines.Errors, e => e.Contains(typeof(BadTable).FullName + " init failed", StringComparison.Ordinal));
        Assert.Empty(Tcp.AcceptHelpers);
    }

    [Fact]
    public void Marshal_helper_round_trips_through_a_scratch_block_that_grows()
    {
        var record = new BinDefine.PACK_Tagged { Kind = 1, Tag = "ab", Marks = [2, 3, 4], Stamp = 5 };
        var bytes = MarshalHelper.RawSerialize(record)!;
        Assert.Equal(HandFrames.Tagged(1, "ab", [2, 3, 4], 5), bytes);
        Assert.Equal(24, MarshalHelper.GetManagedDataSize(record));
        Assert.Equal(24, MarshalHelper.GetManagedDataSize(typeof(BinDefine.PACK_Tagged)));

        // Starts with 4 bytes, too few for the 24-byte record, so the first read has to enlarge
        // the block. Block and size are passed by reference so that the caller gets the new ones
        // back.
        var block = MarshalHelper.AllocGlobalHeap(4);
        var size = 4;
        try
        {
            // The extra byte in front and the start offset of 1 show that reading begins at the
            // offset, not at the start of the array.
            var read = MarshalHelper.RawDeSerialize([0xEE, .. bytes], typeof(BinDefine.PACK_Tagged), 1, ref block, ref size);
            Assert.Equal(HandFrames.Show(record), HandFrames.Show(read!));
            Assert.Equal(24, size);
            // From offset 1 only 23 of the 24 bytes remain, so the result is null, just as for the
            // shortened array on the next line.
            Assert.Null(MarshalHelper.RawDeSerialize(bytes, typeof(BinDefine.PACK_Tagged), 1, ref block, ref size));
            Assert.Null(MarshalHelper.RawDeSerialize(bytes[..23], typeof(BinDefine.PACK_Tagged)));
        }
        finally
        {
            // Frees whichever block the variable holds by now, the enlarged one included, even
            // when an assertion has failed.
            MarshalHelper.DeAllocGlobalHeap(block);
        }
    }

    [Fact]
    public void Writers_refuse_what_does_not_fit_a_frame_and_take_the_largest_that_does()
    {
        using var cap = Vesk.Engine.Log.Capture();
        var binary = new BinaryMessageSerializer();
        Assert.False(binary.Serialize(1, new NotFixed.TooLarge()));
        // A refused record leaves a length of 0, so there is no part of a frame to send by
        // mistake. The next line shows that the same serializer still works afterwards.
        Assert.Equal(0, binary.SerializedLength);
        Assert.True(binary.Serialize(1, new NotFixed.Largest()));
        Assert.Equal(32768, binary.SerializedLength);

        var json = new JsonMessageSerializer();
        // {"Text":"…","From":0} is 20 bytes around the text.
        Assert.False(json.Serialize(1, new JsonDefine.PACK_Chat { Text = new string('x', 32745) }));
        Assert.Equal(0, json.SerializedLength);
        // 32744 letters and 20 bytes around them are 32764, and the head brings the frame to
        // 32768. One letter more was refused above.
        Assert.True(json.Serialize(1, new JsonDefine.PACK_Chat { Text = new string('x', 32744) }));
        Assert.Equal(32768, json.SerializedLength);
        // The id has 16 bits in the head, so 70000 is refused instead of being cut down to another
        // id.
        Assert.False(json.Serialize(70000, new JsonDefine.PACK_Chat()));
        Assert.False(json.Serialize<object?>(1, null));
        // One refusal came from the binary writer (too large) and three from the JSON writer (too
        // long, id out of range, null).
        Assert.Equal(4, cap.Errors.Count(e => e.StartsWith("serialize failed, ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Both_json_session_classes_speak_the_json_frame()
    {
        foreach (TCPSession session in new TCPSession[] { new ZEB.JsonSession(), new ZEB.Message.JsonSession() })
        {
            session.Init();
            Assert.IsType<JsonMessageSerializer>(session.MessageFactory!.AllocSerializer());
            Assert.IsType<JsonMessageDeserializer>(session.MessageFactory.GetDeserializer());
            // The ring is just large enough for the largest frame the writers produce.
            Assert.Equal(32768, session.RecvCircularBuffer!.capacity());
        }
    }

    /// <summary>
    /// The record depends only on format and i, so the expected lists can be built without keeping
    /// state. Binary 13 is a PACK_Tagged with tag "t13" and marks 13, -13 and 7; JSON 9 is a
    /// PACK_Score with nine stages and the note "n9". Narrow fields wrap, so 300 gives a Facing of
    /// 44. The tag has at most four characters, which fits its six bytes.
    /// </summary>
    static object MakeRecord(string format, int i) => format == "binary"
        ? i % 10 == 3
            ? new BinDefine.PACK_Tagged { Kind = (byte)i, Tag = "t" + (i % 1000), Marks = [(short)i, (short)-i, 7], Stamp = i * 1_000_003L }
            : new BinDefine.PACK_Move { Unit = (ushort)i, X = i * 1000 - 7, Facing = (byte)i }
        : i % 7 == 2
            ? new JsonDefine.PACK_Score { Points = i * 1_000_000_007L, Stages = Enumerable.Range(0, i % 30).ToArray(), Note = i % 2 == 0 ? null : "n" + i }
            : new JsonDefine.PACK_Chat { Text = "message " + i + " " + new string('é', i % 50), From = i };

    /// <summary>
    /// The last arm takes everything that is not named above it, so a further record class needs an
    /// arm of its own to go out under the right id.
    /// </summary>
    static int IdOf(object record) => record switch
    {
        BinDefine.PACK_Move => (int)BinDefine.Id.Move,
        BinDefine.PACK_Tagged => (int)BinDefine.Id.Tagged,
        JsonDefine.PACK_Chat => (int)JsonDefine.Id.Chat,
        _ => (int)JsonDefine.Id.Score,
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void An_accepted_session_and_a_client_exchange_a_thousand_records_each_way_in_order(string format)
    {
        const int Count = 1000;
        Assert.True(StartFramework());
        var port = LoopbackPeer.FreePort().ToString(CultureInfo.InvariantCulture);
        TCPSession? client;
        if (format == "binary")
        {
            Assert.True(Tcp.StartAccept<RecBinarySession, BinTable>("127.0.0.1", port, 4));
            client = Tcp.AsyncConnect<RecBinarySession, BinTable>("127.0.0.1", port);
        }
        else
        {
            Assert.True(Tcp.StartAccept<RecJsonSession, JsonTable>("127.0.0.1", port, 4));
            client = Tcp.AsyncConnect<RecJsonSession, JsonTable>("127.0.0.1", port);
        }
        Assert.NotNull(client);
        // Waits for both ends, because the connect notice and the accept notice arrive separately.
        // With exactly one accepted session, the first entry must be the partner of this client.
        Assert.True(PumpUntil(() => RecordLog.Kinds(client!).Contains(ConnectSuccess) && RecordLog.Accepted().Count == 1));
        var server = (TCPSession)RecordLog.Accepted()[0];

        var up = Enumerable.Range(0, Count).Select(i => MakeRecord(format, i)).ToList();
        // Numbers 1000 to 1999 go down and 0 to 999 go up, so a record delivered to the wrong side
        // cannot match.
        var down = Enumerable.Range(Count, Count).Select(i => MakeRecord(format, i)).ToList();
        for (var i = 0; i < Count; i++)
        {
            // Sends alternate between the two sides, so traffic flows both ways while the records
            // queue up.
            Assert.True(client!.AsyncSend(IdOf(up[i]), up[i]));
            Assert.True(server.AsyncSend(IdOf(down[i]), down[i]));
        }
        // Waits for the full count on both sides before comparing; on a time-out the message tells
        // how far each side got.
        Assert.True(PumpUntil(() => RecordLog.Records(server).Count == Count && RecordLog.Records(client!).Count == Count, 20_000),
            "server heard " + RecordLog.Records(server).Count + ", client " + RecordLog.Records(client!).Count);
        Assert.Equal(up.Select(HandFrames.Show), RecordLog.Records(server).Select(HandFrames.Show));
        Assert.Equal(down.Select(HandFrames.Show), RecordLog.Records(client!).Select(HandFrames.Show));

        client!.Disconnect();
        Assert.True(PumpUntil(() => RecordLog.Kinds(server).Contains(Disconnect) && RecordLog.Kinds(client).Contains(Disconnect)));
        // The whole history of the server session is fixed: Accept first, then the thousand
        // frames, Disconnect last and only once.
        Assert.Equal([Accept, .. Enumerable.Repeat(Frame, Count), Disconnect], RecordLog.Kinds(server));
    }

    [Fact]
    public void A_send_that_cannot_be_written_ends_that_session_only()
    {
        Assert.True(StartFramework());
        var port = LoopbackPeer.FreePort().ToString(CultureInfo.InvariantCulture);
        Assert.True(Tcp.StartAccept<RecJsonSession, JsonTable>("127.0.0.1", port, 4));
        var bad = Tcp.AsyncConnect<RecJsonSession, JsonTable>("127.0.0.1", port)!;
        var good = Tcp.AsyncConnect<RecJsonSession, JsonTable>("127.0.0.1", port)!;
        Assert.True(PumpUntil(() => RecordLog.Accepted().Count == 2 && RecordLog.Kinds(bad).Contains(ConnectSuccess) && RecordLog.Kinds(good).Contains(ConnectSuccess)));

        using var lines = FrameworkLines.Record();
        // The call still returns true for a text too long for any frame. The failure shows up
        // later, as a logged error and the end of this session.
        Assert.True(bad.AsyncSend(1, new JsonDefine.PACK_Chat { Text = new string('x', 40000) }));
        Assert.True(good.AsyncSend(1, new JsonDefine.PACK_Chat { Text = "fits" }));
        // Waits for the bad client to be disconnected and for one frame to arrive, which the lines
        // below identify as the good client's.
        Assert.True(PumpUntil(() => RecordLog.Kinds(bad).Contains(Disconnect) && RecordLog.Seen.Count(s => s.Kind == Frame) == 1));
        Assert.True(good.IsConnected);
        Assert.Contains(lines.Errors, e => e.StartsWith("serialize failed, 1:", StringComparison.Ordinal));
        Assert.Equal("fits", ((JsonDefine.PACK_Chat)RecordLog.Seen.Single(s => s.Kind == Frame).Record!).Text);
        good.Disconnect();
        // Four notices in all: each of the two connections ends once at the client and once at the
        // server.
        Assert.True(PumpUntil(() => RecordLog.Seen.Count(s => s.Kind == Disconnect) == 4));
    }
}
