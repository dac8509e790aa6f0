/*
 * Runs LookAround instances against each other, against datagrams the test sends, and once against
 * a second process, on a loopback port picked for the test. A test makes its instances through the
 * group, starts them with a port, a server flag and an announcement interval, then polls, because
 * datagrams are heard on other threads. Outcomes are read from the peer list, the message queue
 * and the counters. The instances share the group's clock, which stands still until a test sets
 * it, so recorded times compare exactly. To show that something was ignored, a test first waits
 * for a later datagram or a count.
 */
using System.Diagnostics;
using System.Globalization;
using ZEB;

namespace Vesk.Game.Tests.Net;

/// <summary>LAN discovery on the loopback broadcast address only, through <see cref="LoopbackGroup"/>.</summary>
[Collection("net")]
public sealed class LanDiscoveryTests : NetTestBase
{
    /// <summary>
    /// xUnit builds a new test class object for each test case, so the port, the clock and the list
    /// of instances to stop are not carried over from one case to the next.
    /// </summary>
    readonly LoopbackGroup group = new();

    /// <summary>
    /// The group goes first: it stops its instances and asserts that their threads have ended, and
    /// that has to be settled before the base class's own teardown.
    /// </summary>
    public override void Dispose()
    {
        group.Dispose();
        base.Dispose();
    }

    static readonly string NoteClass = typeof(LanNote).FullName!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Its_own_announcement_gives_it_its_address_and_it_never_lists_itself(bool isServer)
    {
        var a = group.Make(1);
        Assert.True(a.Start(7001, isServer, 100));
        Assert.True(LoopbackGroup.WaitFor(() => a.IsSetMyInfo), "its own announcement was not heard");
        var heard = a.HeardDatagrams;
        // The instance is alone on the port, so the two further datagrams are its own
        // announcements. They come after it has learnt its address, which gives a wrong
        // self-listing time to show before the list is checked.
        Assert.True(LoopbackGroup.WaitFor(() => a.HeardDatagrams >= heard + 2));
        Assert.Equal("127.0.0.1", a.MyIP);
        Assert.Equal("7001", a.MyPort);
        Assert.Empty(a.GetResponseEndPoint(0));
        Assert.Equal(isServer, a.IsFoundServer);
        // A server counts as the server it has found, by its own announcement. A client alone on
        // the group has found none and keeps both texts empty.
        Assert.Equal(isServer ? ("127.0.0.1", "7001") : ("", ""), (a.ServerIP, a.ServerPort));
    }

    [Fact]
    public void Two_identities_list_each_other_and_the_client_finds_the_server()
    {
        var a = group.Make(1);
        var b = group.Make(2);
        Assert.True(a.Start(7001, false, 100));
        Assert.True(b.Start(7002, true, 100));
        // Both directions are awaited, since each instance announces on its own schedule and one
        // may list the other well before it is listed itself.
        Assert.True(LoopbackGroup.WaitFor(() => a.GetResponseEndPoint(0).Count == 1 && b.GetResponseEndPoint(0).Count == 1));

        var seenByA = Assert.Single(a.GetResponseEndPoint(0));
        Assert.Equal(("127.0.0.1:7002", true, "2"), (seenByA.ipEndPoint.ToString(), seenByA.isServer, seenByA.uniqueKey));
        // The text is the end point, the server flag, the key and the time of hearing, joined by
        // colons. The time can be predicted only because the group's clock does not advance by
        // itself.
        Assert.Equal("127.0.0.1:7002:True:2:" + group.Now.ToString(CultureInfo.InvariantCulture), seenByA.ToString());
        var seenByB = Assert.Single(b.GetResponseEndPoint(0));
        Assert.Equal(("127.0.0.1:7001", false, "1"), (seenByB.ipEndPoint.ToString(), seenByB.isServer, seenByB.uniqueKey));
        Assert.Equal((true, "127.0.0.1", "7002"), (a.IsFoundServer, a.ServerIP, a.ServerPort));
    }

    /// <summary>
    /// Ownership is decided by the identity in the datagram, not by the port: both instances carry
    /// 5, so an announcement from port 7002 counts as the first one's own. The consequence for
    /// callers is that two instances sharing an identity never list each other.
    /// </summary>
    [Fact]
    public void Two_instances_of_one_identity_take_each_others_announcements_for_their_own()
    {
        var a = group.Make(5);
        var b = group.Make(5);
        Assert.True(a.Start(7001, false, 100));
        Assert.True(b.Start(7002, false, 100));
        var heard = a.HeardDatagrams;
        Assert.True(LoopbackGroup.WaitFor(() => a.HeardDatagrams >= heard + 6 && b.IsSetMyInfo));
        Assert.True(a.IsSetMyInfo);
        Assert.Empty(a.GetResponseEndPoint(0));
        Assert.Empty(b.GetResponseEndPoint(0));
    }

    [Fact]
    public void A_registered_record_round_trips_and_is_marked_as_its_senders_own()
    {
        var a = group.Make(1);
        var b = group.Make(2);
        Assert.True(a.Start(7001, false, 100));
        Assert.True(b.Start(7002, false, 100));
        // A "#" in the text must not split the datagram.
        Assert.True(a.SendMessage(42, new LanNote { Text = "hello # there \"#\"", Count = 3 }));

        // A broadcast also returns to its sender, so the one message is expected in both queues
        // and only the IsMine mark tells the copies apart. Announcements do not enter this queue,
        // so the first message popped is the one sent.
        foreach (var (hearer, mine) in new[] { (a, true), (b, false) })
        {
            var message = LoopbackGroup.PopUntil(hearer, _ => true).Single();
            Assert.Equal((mine, 42, typeof(LanNote)), (message.IsMine, message.ID, message.Type));
            var note = Assert.IsType<LanNote>(message.Message);
            Assert.Equal(("hello # there \"#\"", 3), (note.Text, note.Count));
        }
    }

    /// <summary>A datagram a host of the network sends, whether it is queued, and whether it is logged as a failure of the message.</summary>
    public static TheoryData<string, string, bool, bool> Datagrams => new()
    {
        { "JSON holding a #", LoopbackGroup.Message(9, 1, typeof(LanNote).FullName!, "{\"Text\":\"a#b\",\"Count\":1}"), false, false },
        { "both markers", LoopbackGroup.Note(9, 2, "@LOOKAROUND@", 1), true, false },
        { "a class not registered", LoopbackGroup.Message(9, 3, typeof(LanUnlisted).FullName!, "{\"A\":1}"), false, true },
        { "a class of the program not registered", LoopbackGroup.Message(9, 3, typeof(LookAroundOptions).FullName!, "{}"), false, true },
        { "a bare class name", LoopbackGroup.Message(9, 4, nameof(LanNote), "{\"Text\":\"x\",\"Count\":1}"), false, true },
        { "text that is not JSON", LoopbackGroup.Message(9, 5, typeof(LanNote).FullName!, "not json"), false, true },
        { "JSON null", LoopbackGroup.Message(9, 5, typeof(LanNote).FullName!, "null"), false, true },
        { "an id that is not a number", LoopbackGroup.Message(9, 5, typeof(LanNote).FullName!, "{}").Replace("#5#", "#five#", StringComparison.Ordinal), false, true },
    };

    /// <summary>
    /// Each row is one datagram followed by a good one as sentinel. In the first row the "#" inside
    /// the JSON makes eight "#"-separated parts where a message has seven, and the row expects it
    /// to vanish without a failure line. The "both markers" row must be read by its leading marker,
    /// although its text contains the other one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Datagrams))]
    public void A_hostile_or_odd_message_is_queued_only_when_it_is_a_registered_record(string what, string datagram, bool queued, bool failure)
    {
        var a = group.Make(1);
        Assert.True(a.Start(7001, false, 100));
        using var lines = FrameworkLines.Record();
        group.Send(datagram);
        // Sent from the same socket after the datagram under test, so once ID 99 is popped the
        // earlier one has already been queued or discarded. Without it, "not queued" could not be
        // told from "not yet heard".
        group.Send(LoopbackGroup.Note(9, 99, "sentinel", 0));

        var popped = LoopbackGroup.PopUntil(a, m => m.ID == 99);
        Assert.Equal(queued ? 2 : 1, popped.Count);
        if (queued) Assert.Equal("@LOOKAROUND@", ((LanNote)popped[0].Message).Text);
        Assert.Equal(failure ? 1 : 0, lines.Errors.Count(l => l.StartsWith("2. lookRecvThread", StringComparison.Ordinal)));
        Assert.True(a.IsRunning, what);
    }

    [Fact]
    public void Three_messages_queued_before_a_wake_go_out_one_per_wake()
    {
        // The listener is bound before the instance starts; opened later, it could miss the first
        // announcements and the recorded sequence would not begin with A.
        using var listener = new LoopbackGroup.Listener(group.Group);
        var a = group.Make(1);
        for (var i = 0; i < 3; i++) Assert.True(a.SendMessage(i, new LanNote { Text = "m" + i }));
        Assert.True(a.Start(7001, false, 150));
        Assert.True(LoopbackGroup.WaitFor(() => listener.Heard.Count(t => t.StartsWith("@MESSAGE@", StringComparison.Ordinal)) == 3), "not every message went out");

        // Each wake sends its announcement first, then at most one message.
        var kinds = listener.Heard.Select(t => t.StartsWith("@MESSAGE@", StringComparison.Ordinal) ? 'M' : 'A').ToArray();
        var sequence = new string(kinds);
        // The pattern demands at least one announcement before each message, so AMAMAM and AAMAMAM
        // pass, while AMMAM fails because two messages left in one wake.
        Assert.Matches("^A+MA+MA+M", sequence);
        // Split at "#", a message gives marker, sender id, port, server flag and then the message
        // id, so index 4 holds the id. The order 0, 1, 2 shows that the send queue is first in,
        // first out.
        Assert.Equal(["0", "1", "2"], listener.Heard.Where(t => t.StartsWith("@MESSAGE@", StringComparison.Ordinal)).Select(t => t.Split('#')[4]));
    }

    [Fact]
    public void A_time_out_forgets_peers_unheard_for_longer_on_the_instances_clock_and_zero_forgets_none()
    {
        var a = group.Make(1);
        var b = group.Make(2);
        Assert.True(a.Start(7001, false, 100));
        Assert.True(b.Start(7002, false, 100));
        // Peer 77 exists only as this one datagram, so nothing refreshes it later, while b goes on
        // announcing itself every 100 ms.
        group.Send(LoopbackGroup.Announcement(77, 7077, false));
        Assert.True(LoopbackGroup.WaitFor(() => a.GetResponseEndPoint(0).Count == 2));

        var later = group.Now.AddSeconds(6);
        group.Now = later;
        // The time-out check below depends on this wait: until b is heard under the new time it is
        // itself 6 seconds old and would be forgotten along with 77.
        Assert.True(LoopbackGroup.WaitFor(() => a.GetResponseEndPoint(0).Single(p => p.uniqueKey == "2").registedDateTime == later), "b was not heard again");
        Assert.Equal(["2", "77"], a.GetResponseEndPoint(0).Select(p => p.uniqueKey).Order());
        // With a limit of 5, peer 77 at 6 seconds of age goes and b at 0 stays. The query after it
        // uses zero, which filters nothing, and still lacks 77: asking with a time-out removes the
        // entry and does not merely hide it.
        Assert.Equal(["2"], a.GetResponseEndPoint(5).Select(p => p.uniqueKey));
        Assert.Equal(["2"], a.GetResponseEndPoint(0).Select(p => p.uniqueKey));
    }

    [Fact]
    public void Stopped_and_started_again_it_keeps_its_peers_and_what_waits_in_its_queues()
    {
        var a = group.Make(1);
        var b = group.Make(2);
        Assert.True(a.Start(7001, false, 100));
        Assert.True(b.Start(7002, false, 100));
        Assert.True(LoopbackGroup.WaitFor(() => a.GetResponseEndPoint(0).Count == 1));
        Assert.True(b.SendMessage(1, new LanNote { Text = "waits" }));
        Assert.True(LoopbackGroup.WaitFor(() => a.WaitingMessages == 1));

        a.Stop();
        Assert.False(a.IsRunning);
        Assert.False(a.IsSendThreadRunning);
        // Queued while stopped, sent after the next start.
        Assert.True(a.SendMessage(2, new LanNote { Text = "queued while stopped" }));
        using (var lines = FrameworkLines.Record())
        {
            Assert.True(a.Start(7001, false, 100));
            // A second start on a running instance returns false and only writes a line; the
            // threads from the first start carry on.
            Assert.False(a.Start(7001, false, 100));
            Assert.Contains("LookAround has already start", lines.All);
        }

        Assert.Single(a.GetResponseEndPoint(0));
        Assert.Equal("waits", ((LanNote)a.PopReponseMessage()!.Message).Text);
        // b also holds its own copy of message 1, heard back from the broadcast, so the pop may
        // pass over that one first. The match is the last element returned.
        var sent = LoopbackGroup.PopUntil(b, m => m.ID == 2).Last();
        Assert.Equal("queued while stopped", ((LanNote)sent.Message).Text);
    }

    [Fact]
    public void Random_bytes_and_odd_byte_counts_do_not_stop_it()
    {
        var a = group.Make(1);
        Assert.True(a.Start(7001, false, 100));
        var random = new Random(31);
        // The fixed seed yields the same junk on every run. Each third datagram has an odd length
        // from 1 to 399 bytes, which cannot be whole UTF-16 text; the others have 1 to 2999 bytes.
        var junk = Enumerable.Range(0, 60).Select(i =>
        {
            var bytes = new byte[i % 3 == 0 ? 1 + 2 * random.Next(200) : random.Next(1, 3000)];
            random.NextBytes(bytes);
            return bytes;
        }).ToList();
        // Valid markers around broken fields, and a message cut to an odd length.
        var cut = System.Text.Encoding.Unicode.GetBytes(LoopbackGroup.Note(9, 1, "cut", 1));
        // Dropping one byte leaves half a character at the end of an otherwise valid message.
        // Whether it still gets queued is left open, as the check below looks only at the last
        // message popped.
        junk.Add(cut[..^1]);
        junk.Add(System.Text.Encoding.Unicode.GetBytes("@LOOKAROUND@#x#y#z"));
        // The id parses but 99999 lies above the highest port, 65535, so no end point can be made
        // from it, and its True must not produce a found server either.
        junk.Add(System.Text.Encoding.Unicode.GetBytes("@LOOKAROUND@#9#99999#True"));
        junk.Add(System.Text.Encoding.Unicode.GetBytes("@MESSAGE@#1#2#3#4#5#6"));
        using (FrameworkLines.Record())
        {
            foreach (var datagram in junk) group.Send(datagram);
            group.Send(LoopbackGroup.Note(9, 99, "after the junk", 0));
            Assert.Equal("after the junk", ((LanNote)LoopbackGroup.PopUntil(a, m => m.ID == 99).Last().Message).Text);
        }
        Assert.True(a.IsRunning);
        Assert.Empty(a.GetResponseEndPoint(0));
        Assert.False(a.IsFoundServer);
    }

    /// <summary>
    /// The clock is read both when a new peer is listed and when a known one is refreshed, so
    /// making it throw fails one step or the other. The known flag picks which, and the number at
    /// the head of the logged line tells them apart.
    /// </summary>
    [Theory]
    [InlineData(false, "4. lookRecvThread")]
    [InlineData(true, "3. lookRecvThread")]
    public void A_failure_listing_or_refreshing_a_peer_is_logged_and_the_next_announcement_is_heard(bool known, string line)
    {
        var a = group.Make(1);
        Assert.True(a.Start(7001, false, 60_000));
        using var lines = FrameworkLines.Record();
        var first = group.Now;
        if (known) group.SendPaced(a, [LoopbackGroup.Announcement(77, 7077, false)]);

        // The clock moves 10 seconds before it fails, so a refresh that took effect would be
        // visible as a changed time on the entry.
        group.Now = first.AddSeconds(10);
        group.ClockFails = true;
        group.SendPaced(a, [LoopbackGroup.Announcement(77, 7077, false)]);
        Assert.Equal([line], lines.Errors.Select(l => l.Split('\n')[0]));
        // Refreshed or listed by neither step: a failed search never appends a second entry.
        Assert.Equal(known ? [first] : [], a.GetResponseEndPoint(0).Select(p => p.registedDateTime));

        // With the clock back, the same announcement lists the unknown peer or refreshes the known
        // one. Both cases end with exactly one entry, stamped 10 seconds after the first time.
        group.ClockFails = false;
        group.SendPaced(a, [LoopbackGroup.Announcement(77, 7077, false)]);
        Assert.Equal([first.AddSeconds(10)], a.GetResponseEndPoint(0).Select(p => p.registedDateTime));
        Assert.True(a.IsRunning);
    }

    [Fact]
    public void Past_1024_peers_new_ones_are_counted_not_listed_and_known_ones_still_refresh()
    {
        var a = group.Make(1);
        // Silent itself, so every datagram it hears is one the test sent.
        Assert.True(a.Start(7001, false, 60_000));
        using var lines = FrameworkLines.Record();
        // One announcement more than the limit, each with its own id starting at 1000. With a
        // limit of 1024 the ids run to 2024, and that last one finds the list full.
        group.SendPaced(a, Enumerable.Range(1000, LookAround.MaxPeers + 1).Select(id => LoopbackGroup.Announcement(id, 7000, false)));

        Assert.Equal(LookAround.MaxPeers, a.GetResponseEndPoint(0).Count);
        Assert.Equal(1, a.DroppedPeers);
        Assert.Single(lines.Errors, l => l.Contains("peers are known", StringComparison.Ordinal));

        var later = group.Now.AddMinutes(1);
        group.Now = later;
        // At the limit, id 1000 is already listed and gets the new time, while 5000 is new and
        // raises the drop count to 2. The log still holds a single line, so a full list is
        // reported once and not for each drop.
        group.SendPaced(a, [LoopbackGroup.Announcement(1000, 7000, false), LoopbackGroup.Announcement(5000, 7000, false)]);
        Assert.Equal(later, a.GetResponseEndPoint(0).Single(p => p.uniqueKey == "1000").registedDateTime);
        Assert.Equal(2, a.DroppedPeers);
        Assert.Single(lines.Errors, l => l.Contains("peers are known", StringComparison.Ordinal));
    }

    [Fact]
    public void Past_4096_waiting_messages_new_ones_are_dropped_and_counted_until_the_host_takes_some()
    {
        var a = group.Make(1);
        // Silent itself, so every datagram it hears is one the test sent.
        Assert.True(a.Start(7001, false, 60_000));
        using var lines = FrameworkLines.Record();
        // The Count field numbers the messages from 0, so the contents of the queue show which one
        // was lost.
        group.SendPaced(a, Enumerable.Range(0, LookAround.MaxWaitingMessages + 1).Select(i => LoopbackGroup.Note(9, 1, "n", i)));

        Assert.Equal(LookAround.MaxWaitingMessages, a.WaitingMessages);
        Assert.Equal(1, a.DroppedMessages);
        Assert.Single(lines.Errors, l => l.Contains("received messages wait", StringComparison.Ordinal));
        var counts = new List<int>();
        while (a.PopReponseMessage() is { } message) counts.Add(((LanNote)message.Message).Count);
        // The numbers run unbroken from 0 and only the highest is missing: a full queue refuses
        // the newcomer and does not push out the oldest.
        Assert.Equal(Enumerable.Range(0, LookAround.MaxWaitingMessages), counts);

        group.Send(LoopbackGroup.Note(9, 99, "room again", 0));
        Assert.Equal("room again", ((LanNote)LoopbackGroup.PopUntil(a, m => m.ID == 99).Single().Message).Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(99)]
    public void An_interval_below_100_ms_is_refused_by_start_and_by_a_change(int interval)
    {
        var a = group.Make(1);
        using var lines = FrameworkLines.Record();
        Assert.False(a.Start(7001, false, interval));
        Assert.False(a.IsRunning);
        Assert.False(a.IsSendThreadRunning);
        Assert.Single(lines.Errors);

        Assert.True(a.Start(7001, false, 150));
        // A refused change leaves the running interval at 150 and adds the second error line.
        // Exactly 100 is the lowest value accepted, and applying it leaves the send thread
        // running.
        Assert.False(a.SetSendFrequence(interval));
        Assert.Equal(150, a.SendFrequence);
        Assert.Equal(2, lines.Errors.Count);
        Assert.True(a.SetSendFrequence(100));
        Assert.Equal(100, a.SendFrequence);
        Assert.True(a.IsSendThreadRunning);
    }

    /// <summary>
    /// Datagrams are UTF-16, two bytes to a character. 33000 characters make 66000 bytes, more than
    /// the 65507 a UDP datagram over IPv4 can carry, while 32000 make 64000 and leave room for the
    /// head. The instance is never started, so the size is judged when the message is queued.
    /// </summary>
    [Fact]
    public void A_message_whose_datagram_would_pass_the_largest_is_refused_with_one_line()
    {
        var a = group.Make(1);
        using var lines = FrameworkLines.Record();
        Assert.False(a.SendMessage(1, new LanNote { Text = new string('x', 33000) }));
        Assert.True(a.SendMessage(1, new LanNote { Text = new string('x', 32000) }));
        Assert.Single(lines.Errors);
    }

    [Fact]
    public void An_instance_in_a_child_process_and_this_one_hear_each_other()
    {
        // No identity is given, so this instance uses its process id, as the child does. That is
        // how each side can recognise the other in its peer list.
        var a = group.Make();
        Assert.True(a.Start(7100, true, 100));
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var arg in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "Vesk.Game.Tests.dll"), "lan-peer", group.Group.Address.ToString(),
                     group.Group.Port.ToString(CultureInfo.InvariantCulture), Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "20000",
                 })
            psi.ArgumentList.Add(arg);
        using var child = Process.Start(psi)!;
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        child.OutputDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        // Both streams are drained in the background, since a child that fills an unread pipe
        // would block. The handlers run on other threads, hence the concurrent queue.
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            var childId = child.Id.ToString(CultureInfo.InvariantCulture);
            RecvMessage? pong = null;
            var until = Environment.TickCount64 + 20_000;
            // The ping goes out only once the child is listed, and again each 150 ms until an
            // answer comes, because a datagram may be lost. The loop also ends if the child exits,
            // so an early crash is reported with its output.
            while (pong == null && Environment.TickCount64 < until && !child.HasExited)
            {
                if (a.GetResponseEndPoint(0).Any(p => p.uniqueKey == childId)) a.SendMessage(1, new LanNote { Text = "ping" });
                Thread.Sleep(150);
                while (a.PopReponseMessage() is { } message)
                    if (!message.IsMine && message.Message is LanNote { Text: "pong from child" }) pong = message;
            }
            Assert.True(pong != null, "no answer from the child; it wrote: " + string.Join("\n", output));
            Assert.Equal(child.Id, ((LanNote)pong!.Message).Count);
            Assert.Contains(a.GetResponseEndPoint(0), p => p.uniqueKey == childId && p.ipEndPoint.ToString() == "127.0.0.1:7200");
            Assert.True(child.WaitForExit(15_000), "the child did not end");
            // The wait with a time-out can return before the redirected output has been fully
            // delivered; the one without arguments waits for that too, and the output checks below
            // need it.
            child.WaitForExit();
            Assert.Equal(0, child.ExitCode);
            Assert.Contains("listed " + Environment.ProcessId, output);
            Assert.Contains("heard ping", output);
        }
        finally
        {
            // Reached with a live child only when an assertion above failed; the child would
            // otherwise keep announcing on the port until its own time ran out.
            if (!child.HasExited) child.Kill(entireProcessTree: true);
        }
    }
}
