/*
 * Checks how stream frames are built, cut out of a receive ring and handed on, and how the buffers
 * and payload copies behind them are pooled. A frame is a 16-byte head (class at byte 10, event at
 * byte 11, total length as a little-endian int at byte 12) followed by the body. Request and
 * Serialize go the sending way; Offline and Feed go the receiving way. Feed hands each pooled
 * buffer back, so tests can compare StreamBinRecver.Count with max_buffObj to find a leaked or
 * doubled buffer. SerializerBaseTests drives the serializer, deserializer and factory classes with
 * small stubs.
 */
using System.Buffers.Binary;
using _JX_;
using ZEB;
using ZEB.Message;
using static ZEB.Message.ParsingResult;

namespace Vesk.Game.Tests.Net;

/// <summary>
/// xunit runs the classes of one collection one after another. These tests need that, because the
/// request buffer, the receive pool and the recorder are reached through statics, and a parallel
/// test would disturb the pool counts and captured logs.
/// </summary>
[Collection("net")]
public sealed class StreamFrameTests : NetTestBase
{
    /// <summary>A session with its ring and table but no socket, for driving the frame cutter directly.</summary>
    internal static RecordingSession Offline()
    {
        var session = new RecordingSession();
        session.Init();
        session.DispatchHelper = DispatchExporterCollection.Instance!.Get(typeof(RecordingDispatcher));
        Assert.True(session.DispatchHelper!.Init());
        return session;
    }

    /// <summary>Appends bytes as a receive would and cuts; returns each cut frame's bytes and the final state.</summary>
    internal static (List<byte[]> Frames, ParsingResultEnum Last) Feed(TCPSession session, ReadOnlySpan<byte> bytes) =>
        Cutting.Feed(session, bytes, result =>
        {
            var buffer = (StreamBin_RecvBuff)result.message!;
            Assert.Equal(buffer.Length, result.messageSize);
            // The bytes are copied out before the buffer goes back, since a returned buffer can be
            // handed out again and overwritten by the next frame of the same pass.
            var frame = buffer.recvBuffer.AsSpan(0, buffer.Length).ToArray();
            StreamBinRecver.ReturnRecvBuffObj(buffer);
            return frame;
        });

    /// <summary>
    /// Turns a payload into its wire bytes. The serializer's buffer is larger than the frame, so
    /// only the first SerializedLength bytes are kept.
    /// </summary>
    static byte[] Serialize(IStreamBinPayload payload)
    {
        var serializer = new StreamBinMessageSerializer();
        Assert.True(serializer.Serialize(0, payload));
        return serializer.GetSerializedBuffer().AsSpan(0, serializer.SerializedLength).ToArray();
    }

    /// <summary>
    /// Goes through the request steps in their required order: start the body, write it, set the
    /// head, take the copy. Despite the null-forgiving mark the result is null when the body
    /// exceeds the request limit, which the limit test relies on.
    /// </summary>
    static StreamBinPayload Request(byte cls, byte evt, Action<BinaryWriter> body)
    {
        body(StreamBinData.WriteStart());
        var head = new NetHead();
        head.MakeHead(cls, evt);
        StreamBinData.SetHeader(head);
        return StreamBinData.TakeRequest()!;
    }

    [Fact]
    public void Keep_alive_answer_is_a_sixteen_byte_frame()
    {
        // An empty body gives the smallest frame: FF FD are class 255 and event 253, and 10000000
        // is the total length 16, which counts the head itself.
        var frame = Serialize(Request(255, 253, _ => { }));
        Assert.Equal(Convert.FromHexString("FF00FA00F500F000DA05FFFD10000000"), frame);
    }

    [Fact]
    public void Three_requests_written_before_sending_keep_their_own_heads_and_bodies_in_order()
    {
        var requests = new[]
        {
            Request(11, 1, w => w.Write(0x01020304)),
            Request(12, 2, w => w.Write((short)-2)),
            Request(13, 3, w => w.Write("long enough to overwrite the earlier bodies")),
        };
        // Serialising starts only here, after all three requests were written through the same
        // static request buffer. A payload that merely pointed at that buffer would now show the
        // third body.
        var wire = requests.SelectMany(Serialize).ToArray();
        var (frames, last) = Feed(Offline(), wire);
        // Cutting goes on until the ring holds no whole frame, so PARSING_INCOMPLETE is the normal
        // end after three good frames and not a failure.
        Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
        Assert.Equal(
            new[] { Frames.Make(11, 1, [4, 3, 2, 1]), Frames.Make(12, 2, [0xFE, 0xFF]), Frames.Make(13, 3, requests[2].Body[..requests[2].BodyLength]) },
            frames);
    }

    [Fact]
    public void Pooled_request_copies_gone_round_keep_their_own_bytes_when_taken_in_quick_succession()
    {
        var pool = new PayloadPool<StreamBinPayload>();
        // Compares by reference, so it counts distinct payload objects. Rounds two to four must
        // reuse the three copies made in the first round, hence the final count of 3 after twelve
        // requests.
        var made = new HashSet<StreamBinPayload>(ReferenceEqualityComparer.Instance);
        for (var round = 0; round < 4; round++)
        {
            // Long bodies first in even rounds and last in odd ones, so reused copies carry shorter and longer bodies.
            var lengths = round % 2 == 0 ? new[] { 900, 40, 0 } : new[] { 0, 40, 900 };
            var bodies = lengths.Select((n, i) => Frames.Body(n, round * 10 + i)).ToArray();
            var taken = new List<StreamBinPayload>();
            for (var i = 0; i < bodies.Length; i++)
            {
                StreamBinData.WriteStart().Write(bodies[i]);
                var head = new NetHead();
                head.MakeHead((byte)(20 + i), (byte)round);
                StreamBinData.SetHeader(head);
                taken.Add(StreamBinData.TakeRequest(pool)!);
            }
            // Each copy is serialised only after every later request overwrote the request buffer.
            var wire = taken.Select(Serialize).ToArray();
            Assert.Equal(bodies.Select((b, i) => Frames.Make((byte)(20 + i), (byte)round, b)), wire);

            foreach (var payload in taken)
            {
                made.Add(payload);
                payload.ReturnToPool();
            }
            Assert.Equal(3, pool.Count);
        }
        Assert.Equal(3, made.Count);

        using var cap = Vesk.Engine.Log.Capture();
        // Every copy already went back in the last round, so this is a second return: it must
        // leave the pool at 3 and log exactly one error.
        made.First().ReturnToPool();
        Assert.Equal(3, pool.Count);
        Assert.Equal(["Send payload returned twice; ignored"], cap.Errors);
    }

    /// <summary>
    /// One thread takes buffers and stamps each with its frame number while another checks the
    /// stamp and returns them in batches. A buffer given to two frames shows up either as a failed
    /// TryAdd in outNow or as a stamp that changed before its turn.
    /// </summary>
    [Fact]
    public void The_receive_pool_gone_round_by_a_taker_and_a_batching_returner_never_hands_a_buffer_out_twice()
    {
        const int FrameCount = 30_000;
        const int ReturnBatch = 25;
        // With at most 150 waiting and 25 in the returner's open batch, the pool never runs dry.
        using var waiting = new System.Collections.Concurrent.BlockingCollection<(StreamBin_RecvBuff Buffer, int Stamp)>(150);
        var outNow = new System.Collections.Concurrent.ConcurrentDictionary<StreamBin_RecvBuff, bool>(ReferenceEqualityComparer.Instance);
        // Findings are queued and asserted on the test thread, because an exception escaping from
        // a plain thread would end the whole test process.
        var faults = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var cap = Vesk.Engine.Log.Capture();

        var taker = new Thread(() =>
        {
            for (var i = 0; i < FrameCount; i++)
            {
                var buffer = StreamBinRecver.GetRecvBuffObj();
                if (buffer == null) { faults.Enqueue("pool empty at frame " + i); break; }
                if (!outNow.TryAdd(buffer, true)) faults.Enqueue("buffer handed out twice at frame " + i);
                BinaryPrimitives.WriteInt32LittleEndian(buffer.recvBuffer, i);
                buffer.Length = 4;
                if (!waiting.TryAdd((buffer, i), 10_000)) { faults.Enqueue("returner stalled"); break; }
            }
            // Reached after a break as well, so the returner drains what is left and then gets
            // false from TryTake at once instead of waiting out its ten seconds.
            waiting.CompleteAdding();
        });
        var returner = new Thread(() =>
        {
            var done = false;
            while (!done)
            {
                StreamBinRecver.BeginReturnBatch();
                for (var k = 0; k < ReturnBatch; k++)
                {
                    if (!waiting.TryTake(out var item, 10_000)) { done = true; break; }
                    if (BinaryPrimitives.ReadInt32LittleEndian(item.Buffer.recvBuffer) != item.Stamp)
                        faults.Enqueue("buffer of frame " + item.Stamp + " changed while out");
                    // The mark must go before the buffer does. In the other order the taker could
                    // receive the buffer again while it is still marked and report a false double
                    // hand-out.
                    outNow.TryRemove(item.Buffer, out _);
                    StreamBinRecver.ReturnRecvBuffObj(item.Buffer);
                }
                // Also runs for a batch cut short by the end of input, so a partly filled batch
                // still reaches the pool and the final count can match max_buffObj.
                StreamBinRecver.EndReturnBatch();
            }
        });
        taker.Start();
        returner.Start();
        Assert.True(taker.Join(30_000) && returner.Join(30_000), "the two threads did not finish");

        Assert.Empty(faults);
        Assert.Empty(cap.Errors);
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
    }

    [Fact]
    public void A_head_in_two_pieces_then_a_body_in_two_is_cut_once_whole()
    {
        var session = Offline();
        var frame = Frames.Make(3, 4, Frames.Body(40));
        // The frame is 56 bytes. After 7 bytes the head is partial, after 16 it is complete
        // without a body, after 30 the body is partial; none of these may yield a frame. The last
        // 26 bytes complete it and must leave the ring empty.
        foreach (var (from, to) in new[] { (0, 7), (7, 16), (16, 30) })
        {
            var (cut, last) = Feed(session, frame.AsSpan(from, to - from));
            Assert.Empty(cut);
            Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
        }
        var (frames, _) = Feed(session, frame.AsSpan(30));
        Assert.Equal(frame, Assert.Single(frames));
        Assert.Equal(0, session.RecvCircularBuffer!.ReadableSize);
    }

    [Fact]
    public void Two_frames_in_one_receive_are_cut_in_order_in_one_pass()
    {
        var first = Frames.Make(1, 2, Frames.Body(5, 1));
        var second = Frames.Make(9, 8, Frames.Body(0));
        var (frames, last) = Feed(Offline(), first.Concat(second).ToArray());
        Assert.Equal(new[] { first, second }, frames);
        Assert.Equal(ParsingResultEnum.PARSING_INCOMPLETE, last);
    }

    [Fact]
    public void A_frame_of_exactly_the_ring_size_fills_it_and_is_delivered()
    {
        // Head and body together make 65536 bytes, so the ring must be able to use its full
        // capacity, with no byte held back to tell full from empty.
        var frame = Frames.Make(7, 7, Frames.Body(65536 - 16));
        var (frames, _) = Feed(Offline(), frame);
        Assert.Equal(frame, Assert.Single(frames));
    }

    [Fact]
    public void Wrong_magic_and_check_words_are_delivered_as_received()
    {
        var frame = Frames.Make(21, 22, [1, 2, 3], magic: 0);
        // Bytes 8 and 9 hold the check word in little-endian order, so 34 12 reads back as 0x1234.
        // Cutting relies on the length alone and passes the other head words through unchanged.
        frame[8] = 0x34;
        frame[9] = 0x12;
        var (frames, _) = Feed(Offline(), frame);
        var cut = Assert.Single(frames);
        Assert.Equal(frame, cut);
        var head = new NetHead();
        head.ReadBin(WireBody.Reader(cut));
        Assert.Equal((0, 0x1234, 21, 22), (head.m_Head1, head.m_Check, head.m_Class, head.m_Event));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_total_length_below_sixteen_is_an_error_and_takes_no_buffer(int total)
    {
        // The 24 bytes sent hold a complete head, so the outcome depends on the length field
        // alone. Since the total includes the head, 16 is the lowest valid value; 15 is the
        // nearest wrong one, and the negative cases cover signed reading.
        var frame = Frames.Make(1, 1, new byte[8]);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(12), total);
        var (frames, last) = Feed(Offline(), frame);
        Assert.Empty(frames);
        Assert.Equal(ParsingResultEnum.PARSING_ERROR, last);
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
    }

    [Fact]
    public void A_handler_reading_past_a_short_body_hits_end_of_data_not_an_earlier_frame()
    {
        var session = Offline();
        var buffer = StreamBinRecver.GetRecvBuffObj()!;
        // The buffer still holds the tail of an earlier, longer frame behind the short one.
        Frames.Make(1, 1, Frames.Body(64)).CopyTo(buffer.recvBuffer, 0);
        Frames.Make(2, 2, [1, 2, 3, 4]).CopyTo(buffer.recvBuffer, 0);
        // Length, not the array size, must bound the reader: 20 bytes less the 16-byte head leave
        // one int. The second read would otherwise find bytes of the 64-byte body still lying at
        // offset 20.
        buffer.Length = 20;

        Exception? seen = null;
        Recorder.OnFrame = reader =>
        {
            reader.ReadInt32();
            // The exception is caught inside the handler, so execute can still return 0 and the
            // notice is recorded with its four-byte body.
            seen = Record.Exception(() => reader.ReadInt32());
        };
        var table = session.DispatchHelper!;
        Assert.Equal(0, table.CreateMessage(session, table.TryGetMessageDispatch(0)!.dispatcher, buffer).execute());

        Assert.IsType<EndOfStreamException>(seen);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, Assert.Single(Recorder.Notices).Body);
    }

    /// <summary>
    /// Lets a read of exactly the head size through and reports failure for other sizes. Cutting a
    /// 26-byte frame therefore gets past the head, takes a buffer and only then fails to copy.
    /// </summary>
    sealed class CopyFailsRing : CircularBuffer
    {
        public CopyFailsRing() : base(65536) { }
        public override bool readToTargetIndex(byte[] readData, int readSize, int targetIndex) =>
            readSize == NetSetting.NET_HEAD_SIZE && base.readToTargetIndex(readData, readSize, targetIndex);
    }

    [Fact]
    public void A_buffer_taken_for_a_frame_whose_copy_fails_goes_back_to_the_pool()
    {
        var session = Offline();
        session.RecvCircularBuffer = new CopyFailsRing();
        var (frames, last) = Feed(session, Frames.Make(1, 1, Frames.Body(10)));
        Assert.Empty(frames);
        Assert.Equal(ParsingResultEnum.PARSING_ERROR, last);
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
    }

    [Fact]
    public void An_empty_pool_is_an_error_with_a_log_line()
    {
        var held = Enumerable.Range(0, StreamBinRecver.max_buffObj).Select(_ => StreamBinRecver.GetRecvBuffObj()!).ToList();
        using var cap = Vesk.Engine.Log.Capture();
        var (frames, last) = Feed(Offline(), Frames.Make(1, 1, []));
        // The buffers go back before the assertions, so a failing assertion cannot leave the
        // static pool drained for the tests that follow.
        held.ForEach(StreamBinRecver.ReturnRecvBuffObj);
        Assert.Empty(frames);
        Assert.Equal(ParsingResultEnum.PARSING_ERROR, last);
        Assert.Contains("!!! GetRecvBuffObj : g.qRecvBuff.Count < 1 ", cap.Errors);
    }

    [Fact]
    public void A_buffer_returned_twice_is_queued_once()
    {
        var buffer = StreamBinRecver.GetRecvBuffObj()!;
        StreamBinRecver.ReturnRecvBuffObj(buffer);
        // Capture starts after the first, valid return, so the logged error can only come from the
        // second.
        using var cap = Vesk.Engine.Log.Capture();
        StreamBinRecver.ReturnRecvBuffObj(buffer);
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
        Assert.NotEmpty(cap.Errors);
    }

    [Theory]
    [InlineData(10240, true)]
    [InlineData(10241, false)]
    [InlineData(20000, false)]
    public void A_body_over_the_request_limit_is_refused_without_throwing(int length, bool accepted)
    {
        using var cap = Vesk.Engine.Log.Capture();
        var payload = Request(40, 1, w => w.Write(new byte[length]));
        Assert.Equal(accepted, payload != null);
        // Acceptance and a clean log go together: 10240 bytes give a payload and no error, while
        // 10241 give null and at least one error.
        Assert.Equal(accepted, cap.Errors.Count == 0);
        if (accepted) Assert.Equal(16 + length, Serialize(payload!).Length);
        // The next request starts clean.
        Assert.NotNull(Request(40, 2, w => w.Write(1)));
    }

    [Theory]
    [InlineData("ab\0cd", "ab")]
    [InlineData("  x  ", "x")]
    [InlineData("\t\u3000y\r\n", "y")]
    [InlineData("", "")]
    public void Counted_texts_cut_at_nul_and_trim(string written, string expected)
    {
        var writer = WireBody.Writer();
        StreamBin.WriteString_uni(writer, written);
        // A marker byte behind the text. Reading it back shows that the reader moved past
        // everything written, even when the returned string is shorter, as with "ab" from
        // "ab\0cd".
        writer.Write((byte)0xEE);
        var reader = WireBody.Reader(WireBody.ToArray(writer));
        Assert.Equal(expected, StreamBin.ReadString_uni(reader));
        Assert.Equal(0xEE, reader.ReadByte());
    }
}

[Collection("net")]
public sealed class SerializerBaseTests
{
    /// <summary>
    /// Claims a chosen length without writing anything, so the checks in Serialize can be tested
    /// against a 64-byte buffer: 64 still fits, 65 does not.
    /// </summary>
    sealed class FixedLength : Serializer<StreamBinMessageHeader>
    {
        public FixedLength() : base(64) { }
        public int Next;
        public override void _Serialize<T>(int messageID, T managedData) => SerializedLength = Next;
    }

    [Theory]
    [InlineData(64, true, null)]
    [InlineData(65, false, "is lagger than MaxMessageBufferSize:64")]
    [InlineData(-1, false, "is smaller than 0")]
    public void Serialize_checks_the_length_against_the_buffer(int length, bool ok, string? error)
    {
        using var cap = Vesk.Engine.Log.Capture();
        Assert.Equal(ok, new FixedLength { Next = length }.Serialize(5, "data"));
        // The log text is matched literally, spelling included, and 5 is the message id passed to
        // Serialize; a change to the wording has to be made here too.
        if (error != null) Assert.Contains(cap.Errors, e => e.Contains(error, StringComparison.Ordinal) && e.StartsWith("serialize failed, 5:", StringComparison.Ordinal));
    }

    sealed class Throwing : Deserializer<StreamBinMessageHeader>
    {
        public Throwing() : base(16) { }
        public override void _Deserialize(SessionBase session, ref ParsingResult parsingResult) => throw new FormatException("bad");
    }

    [Fact]
    public void A_throwing_deserializer_gives_false_and_leaves_the_result()
    {
        var result = new ParsingResult();
        Assert.False(new Throwing().Deserialize(new RecordingSession(), ref result));
        // PARSING_NONE is what a new result holds, so a caller must go by the false return; the
        // result itself does not tell that an exception was swallowed.
        Assert.Equal(ParsingResultEnum.PARSING_NONE, result.parsingResultEnum);
    }

    [Fact]
    public void Stream_factory_reports_its_buffers_and_keeps_one_serializer_after_init()
    {
        var factory = new MessageFactory<StreamBinMessageSerializer, StreamBinMessageDeserializer>();
        factory.Init();
        Assert.Equal((65536, 65536, 1), (factory.MaxSerializerMessageBuffer, factory.MaxDeserializerMessageBuffer, factory.SerializerPoolCount));
        Assert.Equal(16, new StreamBinMessageSerializer().SerializedHeaderSize);
        // Init leaves one serializer in the pool, yet two can be out together. Freeing both leaves
        // 2, so the pool grows with use, and it accepts only its own serializer type back.
        var a = factory.AllocSerializer();
        var b = factory.AllocSerializer();
        Assert.NotSame(a, b);
        factory.FreeSerializer(a);
        factory.FreeSerializer(b);
        Assert.Equal(2, factory.SerializerPoolCount);
        Assert.Throws<InvalidCastException>(() => factory.FreeSerializer(new FixedLength()));
    }
}
