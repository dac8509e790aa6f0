/*
 * Tests the dispatcher queue and the pooled items and buffers that pass through it. Most tests
 * start the network-internal queue through Pumped, push items, then call dispatchMessage(false)
 * themselves, so the test thread is the consumer and the outcome can be asserted as soon as the
 * call returns. The tests of Stop and of the idle worker instead start queues with a thread of
 * their own and wait on events. The dispatcher collection and the receive-buffer pool are static
 * state shared by the tests, and the "net" collection keeps its tests from running in parallel.
 * Buffer counts are compared with max_buffObj, so they hold only if every buffer is home when a
 * test begins.
 */
using System.Net;
using System.Net.Sockets;
using ZEB;
using ZEB.Message;

namespace Vesk.Game.Tests.Net;

[Collection("net")]
public sealed class QueueTests : NetTestBase
{
    /// <summary>
    /// Turns a delegate into a queue item, so each test can write inline what the item does; the
    /// delegate's result becomes the result of execute.
    /// </summary>
    sealed class Job : IMessage
    {
        readonly Func<int> _work;
        public Job(Func<int> work) => _work = work;
        public override int execute() => _work();
    }

    /// <summary>
    /// Passing false starts the queue without a worker, so pushed items stay put until the test
    /// calls dispatchMessage.
    /// </summary>
    static Dispatcher Pumped() => DispatcherCollection.Instance!.Start(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL, false);

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void Items_from_two_producers_run_once_each_in_append_order_on_the_consumer(int batch)
    {
        var queue = Pumped();
        var appended = new List<int>();
        var ran = new List<(int Value, int Thread)>();
        Parallel.For(0, 2, producer =>
        {
            // 210 divides by both batch sizes, so each producer appends exactly 210 values: 210
            // single pushes, or 30 batches of 7.
            for (var i = 0; i < 210; i += batch)
            {
                var jobs = new IMessage[batch];
                // Append under the same lock the queue uses, so the expected order is the real one.
                lock (appended)
                {
                    for (var k = 0; k < batch; k++)
                    {
                        // Values stay unique across producers: the first makes 0 to 209, the
                        // second 1000 to 1209. Producer 1 with i = 14 and k = 3 gives 1017.
                        var value = producer * 1000 + i + k;
                        appended.Add(value);
                        // The list ran has no lock of its own, because the items run in the drain
                        // below, after Parallel.For has joined both producers.
                        jobs[k] = new Job(() => { ran.Add((value, Environment.CurrentManagedThreadId)); return 0; });
                    }
                    // The push happens before the lock is released; otherwise the other producer
                    // could push between the recording and the push, and the expected order would
                    // be wrong.
                    if (batch == 1) queue.pushMessage(jobs[0]);
                    else queue.pushMessages(jobs);
                }
            }
        });
        queue.dispatchMessage(false);
        // Comparing whole sequences catches a lost, a doubled and a reordered item alike.
        Assert.Equal(appended, ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void An_item_pushed_during_a_drain_runs_in_the_next_drain()
    {
        var queue = Pumped();
        var ran = new List<string>();
        queue.pushMessage(new Job(() =>
        {
            ran.Add("first");
            // Pushed from inside a running item. It must wait for the next drain, so an item that
            // keeps pushing new work cannot hold one drain open for ever.
            queue.pushMessage(new Job(() => { ran.Add("pushed while draining"); return 0; }));
            return 0;
        }));
        queue.pushMessage(new Job(() => { ran.Add("second"); return 0; }));

        queue.dispatchMessage(false);
        Assert.Equal(new[] { "first", "second" }, ran);
        queue.dispatchMessage(false);
        Assert.Equal(new[] { "first", "second", "pushed while draining" }, ran);
    }

    [Fact]
    public void The_consumer_is_woken_for_the_first_item_after_each_drain()
    {
        var queue = Pumped();
        var wake = DispatcherCollection.Instance!.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_NETWORK_INTERNAL)!.MessageEvent;
        for (var round = 0; round < 3; round++)
        {
            // WaitOne(0) polls without blocking. A signal left over from the previous round's
            // drain would fail here.
            Assert.False(wake.WaitOne(0));
            queue.pushMessages([new Job(() => 0), new Job(() => 0)]);
            for (var i = 0; i < 3; i++) queue.pushMessage(new Job(() => 0));
            // A successful wait uses up the signal, so the second poll can tell one wake from
            // several: five items were pushed, in four calls.
            Assert.True(wake.WaitOne(0), "no wake in round " + round);
            // The rest of the first batch, and the items pushed after it, rode on its wake.
            Assert.False(wake.WaitOne(0));
            queue.dispatchMessage(false);
        }
    }

    public enum Outcome { Runs, Throws, SessionClosed }

    [Theory]
    [InlineData(Outcome.Runs)]
    [InlineData(Outcome.Throws)]
    [InlineData(Outcome.SessionClosed)]
    public void A_table_item_goes_back_to_its_pool_holding_nothing_once_its_queue_is_done_with_it(Outcome outcome)
    {
        var queue = Pumped();
        var session = StreamFrameTests.Offline();
        var table = (RecordingDispatcher)session.DispatchHelper!;
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // The closed case leaves the session as Offline made it, with no socket. The other two
        // need a live connection or the handler would not be run; the listener's backlog completes
        // the connect without an accept.
        if (outcome != Outcome.SessionClosed)
        {
            socket.Connect((IPEndPoint)listener.LocalEndpoint);
            session.SetNetworkReady(socket, table);
            session.SetConnected(true);
        }
        var ran = false;
        onDispatch<RecordingSession> handler = (_, data) =>
        {
            ran = true;
            // The handler gives the buffer back before it returns or throws, so the throwing case
            // does not cost the pool a buffer.
            StreamBinRecver.ReturnRecvBuffObj((StreamBin_RecvBuff)data!);
            return outcome == Outcome.Throws ? throw new InvalidOperationException("handler broke") : 0;
        };
        var item = table.CreateMessage(session, handler, StreamBinRecver.GetRecvBuffObj()!);
        // Counted after CreateMessage has taken the item, so idle + 1 later means that this item
        // came back exactly once.
        var idle = table.IdleMessageCount;
        queue.pushMessage(item);

        using var cap = Vesk.Engine.Log.Capture();
        queue.dispatchMessage(false);

        Assert.Equal(outcome != Outcome.SessionClosed, ran);
        Assert.Equal(idle + 1, table.IdleMessageCount);
        // A pooled item keeps neither its session nor its frame alive.
        Assert.Equal((null, null, null), (item.Session, item.Dispatcher, item.MessageData));
    }

    [Fact]
    public void A_throwing_item_is_logged_and_removed_and_the_queue_goes_on()
    {
        var queue = Pumped();
        var runs = new List<string>();
        queue.pushMessage(new Job(() => { runs.Add("bad"); throw new InvalidOperationException("handler broke"); }));
        queue.pushMessage(new Job(() => { runs.Add("next"); return 0; }));

        using var cap = Vesk.Engine.Log.Capture();
        queue.dispatchMessage(false);
        // The second drain shows that the throwing item was removed: had it stayed queued, "bad"
        // would be listed twice.
        queue.dispatchMessage(false);

        Assert.Equal(new[] { "bad", "next" }, runs);
        Assert.Contains(cap.Errors, e => e.Contains("handler broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Frames_of_a_closed_session_are_dropped_with_their_buffers_and_its_notice_still_runs()
    {
        var queue = Pumped();
        // This session never gets a socket, so the queue treats it as closed when its frames come
        // up.
        var session = new RecordingSession();
        session.Init();
        session.DispatchHelper = DispatchExporterCollection.Instance!.Get(typeof(RecordingDispatcher));
        Assert.True(session.DispatchHelper!.Init());
        var handler = session.DispatchHelper.TryGetMessageDispatch(0)!.dispatcher;
        var system = new SystemMessageDispatcher();
        Assert.True(system.init());

        for (var i = 0; i < 3; i++)
        {
            var buffer = StreamBinRecver.GetRecvBuffObj()!;
            queue.pushMessage(session.DispatchHelper.CreateMessage(session, handler, buffer));
        }
        // Pushed behind the three frames, so the drain has to drop those and still reach the
        // notice.
        system.pushDisconnectMessage(session);
        Assert.Equal(StreamBinRecver.max_buffObj - 3, StreamBinRecver.Count);

        queue.dispatchMessage(false);

        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
        // The notice kinds must be exactly one Disconnect, so a dropped frame that still reached
        // its handler would show up here.
        Assert.Equal(new[] { NoticeKind.Disconnect }, Recorder.Of(session).Select(n => n.Kind));
    }

    [Fact]
    public void A_drain_gives_its_buffers_back_together_at_its_end_dropped_frames_of_a_closed_session_included()
    {
        var queue = Pumped();
        var open = StreamFrameTests.Offline();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect((IPEndPoint)listener.LocalEndpoint);
        // Only this session is made ready and connected; the one named closed stays offline, so
        // its frame is the one to be dropped.
        open.SetNetworkReady(socket, open.DispatchHelper!);
        open.SetConnected(true);
        var closed = StreamFrameTests.Offline();
        var table = open.DispatchHelper!;
        var freeWhileRunning = new List<int>();
        StreamBin_RecvBuff? twice = null;
        onDispatch<RecordingSession> handler = (_, data) =>
        {
            var buffer = (StreamBin_RecvBuff)data!;
            StreamBinRecver.ReturnRecvBuffObj(buffer);
            // Read straight after the return: the count must not have risen yet, because the drain
            // holds returned buffers back until it ends.
            freeWhileRunning.Add(StreamBinRecver.Count);
            // Keeps the first buffer handled, to be returned a second time at the end of the test.
            twice ??= buffer;
            return 0;
        };
        IMessage Frame(RecordingSession session) => table.CreateMessage(session, handler, StreamBinRecver.GetRecvBuffObj()!);
        // Three frames go in as a batch and one alone, so both ways of pushing feed the same
        // drain.
        queue.pushMessages([Frame(open), Frame(closed), Frame(open)]);
        queue.pushMessage(Frame(open));
        var held = StreamBinRecver.max_buffObj - 4;
        Assert.Equal(held, StreamBinRecver.Count);

        using var cap = Vesk.Engine.Log.Capture();
        queue.dispatchMessage(false);

        // Nothing went home while the drain ran; all four (the dropped one too) came back at its end.
        Assert.Equal([held, held, held], freeWhileRunning);
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
        Assert.Empty(cap.Errors);

        // A buffer already given back in a batch is refused a second time, inside a batch or not.
        StreamBinRecver.BeginReturnBatch();
        StreamBinRecver.ReturnRecvBuffObj(twice!);
        StreamBinRecver.EndReturnBatch();
        Assert.Equal(StreamBinRecver.max_buffObj, StreamBinRecver.Count);
        // The log was empty after the drain, so this one error comes from the repeated return.
        Assert.Single(cap.Errors);
    }

    [Fact]
    public void A_queue_never_started_refuses_pushes()
    {
        // The framework is running but nobody has started the UDP queue, so the push reports false
        // instead of creating one.
        StartFramework();
        Assert.False(DispatcherCollection.Instance!.PushMessage(DISPATCH_TYPE.DISPATCH_UDP, new Job(() => 0)));
        Assert.Null(DispatcherCollection.Instance.GetDispatcher(DISPATCH_TYPE.DISPATCH_UDP));
    }

    [Fact]
    public void Stop_joins_every_worker_and_a_second_stop_returns_at_once()
    {
        var collection = DispatcherCollection.Instance!;
        collection.Start(DISPATCH_TYPE.DISPATCH_SEND, true);
        collection.Start(DISPATCH_TYPE.DISPATCH_DB, true);
        var ran = new ManualResetEventSlim();
        collection.PushMessage(DISPATCH_TYPE.DISPATCH_SEND, new Job(() => { ran.Set(); return 0; }));
        // Waiting for the item proves that a worker is really running before Stop is asked to end
        // it.
        Assert.True(ran.Wait(5000), "the send worker did not run its item");
        Assert.True(collection.AnyWorkerRunning());

        collection.Stop();
        Assert.False(collection.AnyWorkerRunning());
        collection.Stop();
        // A queue started again keeps its first thread choice and stays stopped.
        collection.Start(DISPATCH_TYPE.DISPATCH_SEND, true);
        Assert.False(collection.AnyWorkerRunning());
    }

    [Fact]
    public void An_idle_worker_wakes_on_its_time_out_and_a_push_still_runs_at_once()
    {
        var collection = DispatcherCollection.Instance!;
        collection.Start(DISPATCH_TYPE.DISPATCH_SEND, true);
        var worker = collection.GetDispatcherThread(DISPATCH_TYPE.DISPATCH_SEND)!.ThreadAdapter!;
        // Not disposed: the worker may still be inside a call to the handler when it is removed.
        var wakes = new System.Collections.Concurrent.BlockingCollection<bool>();
        Action<bool> seen = wakes.Add;
        worker.ThreadEvent += seen;
        try
        {
            // A wait without a time-out would never report an unsignalled wake.
            var idle = false;
            while (!idle && wakes.TryTake(out var signalled, 5000)) idle = !signalled;
            Assert.True(idle, "the idle worker never woke on its own");

            var ran = new ManualResetEventSlim();
            collection.PushMessage(DISPATCH_TYPE.DISPATCH_SEND, new Job(() => { ran.Set(); return 0; }));
            Assert.True(ran.Wait(5000), "the pushed item did not run");
        }
        finally
        {
            worker.ThreadEvent -= seen;
        }
    }

    [Fact]
    public void Notices_need_the_network_internal_queue()
    {
        using var cap = Vesk.Engine.Log.Capture();
        // Pumped is not called in this test, so the queue that init looks for does not exist.
        Assert.False(new SystemMessageDispatcher().init());
        Assert.Contains(cap.Errors, e => e.Contains("Network/Internal dispatch didn't create", StringComparison.Ordinal));
    }
}
