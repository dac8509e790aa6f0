/*
 * Tests the framework's small helpers on their own, without a connection: logging with its mask
 * and sinks, the object pool, the singleton, end-point parsing, enum and time conversion, subnet
 * arithmetic, the bound table and text encryption. The log tests use a LogManager of their own and
 * read the results through ListWriter or the engine's log capture. The singleton is static state,
 * so its test resets it before and after use.
 */
using System.Net;
using ZEB;

namespace Vesk.Game.Tests.Net;

[Collection("net")]
public sealed class FrameworkSupportTests
{
    /// <summary>
    /// Keeps what passes the mask, in order, so that a test can check both the type and the
    /// finished text.
    /// </summary>
    sealed class ListWriter : ILogWriter
    {
        public readonly List<(ENUM_LOG_TYPE Type, string Text)> Entries = new();
        public override bool OnInit() => true;
        public override bool OnWrite(ENUM_LOG_TYPE logType, string logString)
        {
            Entries.Add((logType, logString));
            return true;
        }
        public override void OnRelease() { }
    }

    /// <summary>
    /// A private instance instead of the shared LogManager.Instance, so the masks and sinks set
    /// here do not reach other tests.
    /// </summary>
    readonly LogManager _log = new();

    [Fact]
    public void Default_mask_passes_system_normal_error_and_exception_only()
    {
        var sink = new ListWriter();
        _log.SetLogWriter(sink, (int)ENUM_LOG_TYPE.LOG_TYPE_DEFAULT);
        _log.WriteSystem("s{0}", 1);
        _log.WriteSystemDebug("sd");
        _log.Write("n");
        _log.WriteDebug("nd");
        _log.WriteError("e");
        _log.WriteException(new InvalidOperationException("boom"), "x{0}", 2);

        Assert.Equal(
            new[] { ENUM_LOG_TYPE.LOG_TYPE_SYSTEM, ENUM_LOG_TYPE.LOG_TYPE_NORMAL, ENUM_LOG_TYPE.LOG_TYPE_ERROR, ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION },
            sink.Entries.Select(e => e.Type));
        Assert.Equal("s1", sink.Entries[0].Text);
        // The exception's text is appended to the formatted message on a new line, so both can be
        // read from one entry.
        Assert.StartsWith("x2\n **[Exception]**System.InvalidOperationException: boom", sink.Entries[3].Text);
        Assert.False(_log.IsWriteLog(ENUM_LOG_TYPE.LOG_TYPE_NORMAL_DEBUG));
    }

    /// <summary>
    /// The fourth case has no sink and still expects true, and the third has a sink but a mask of 0
    /// and expects false. The answer therefore says whether a type is wanted, not whether anything
    /// receives it.
    /// </summary>
    [Theory]
    [InlineData(true, ENUM_LOG_TYPE.LOG_TYPE_DEFAULT, ENUM_LOG_TYPE.LOG_TYPE_SYSTEM, true)]
    [InlineData(true, ENUM_LOG_TYPE.LOG_TYPE_DEFAULT, ENUM_LOG_TYPE.LOG_TYPE_NORMAL_DEBUG, false)]
    [InlineData(true, (ENUM_LOG_TYPE)0, ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION, false)]
    [InlineData(false, ENUM_LOG_TYPE.LOG_TYPE_ALL, ENUM_LOG_TYPE.LOG_TYPE_ERROR, true)]
    [InlineData(false, ENUM_LOG_TYPE.LOG_TYPE_DEFAULT, ENUM_LOG_TYPE.LOG_TYPE_SYSTEM_DEBUG, false)]
    public void IsWriteLog_tests_the_mask_alone(bool withSink, ENUM_LOG_TYPE mask, ENUM_LOG_TYPE bit, bool expected)
    {
        _log.SetLogWriter(withSink ? new ListWriter() : null, (int)mask);
        Assert.Equal(expected, _log.IsWriteLog(bit));
    }

    [Fact]
    public void Without_a_sink_a_mismatched_format_does_nothing()
    {
        _log.SetLogWriter(null, (int)ENUM_LOG_TYPE.LOG_TYPE_ALL);
        // Three places and one argument would make string.Format throw. Without a sink the text is
        // never needed, so the call has to return quietly even though the mask lets errors
        // through.
        _log.WriteError("{0} {1} {2}", 1);
        Assert.False(_log.Init());
    }

    [Fact]
    public void With_a_sink_a_mismatched_format_is_written_as_it_stands_instead_of_throwing()
    {
        var sink = new ListWriter();
        _log.SetLogWriter(sink, (int)ENUM_LOG_TYPE.LOG_TYPE_ALL);
        _log.WriteError("{0} {1} {2}", 1);
        // Index 3 has no argument either; the exception's own text must survive although its
        // message cannot be formatted.
        _log.WriteException(new InvalidOperationException("boom"), "lost {3}", 1);
        Assert.Equal(2, sink.Entries.Count);
        Assert.StartsWith("{0} {1} {2}", sink.Entries[0].Text);
        Assert.Contains("**[Exception]**System.InvalidOperationException: boom", sink.Entries[1].Text);
    }

    [Fact]
    public void The_default_sink_writes_errors_through_the_engine_log()
    {
        using var cap = Vesk.Engine.Log.Capture();
        // No writer was set on this instance, so the line goes through the one it starts with.
        // Errors land in the engine's error list and system lines in its info list.
        _log.WriteError("bad {0}", 7);
        _log.WriteSystem("fine");
        Assert.Equal(new[] { "bad 7" }, cap.Errors);
        Assert.Equal(new[] { "fine" }, cap.Infos);
    }

    [Fact]
    public void Pool_reuses_oldest_returned_first()
    {
        var pool = new TObjectPool<object>();
        // An empty pool makes a new object instead of returning null.
        var made = pool.alloc();
        Assert.NotNull(made);
        var a = new object();
        var b = new object();
        pool.free(a);
        pool.free(b);
        // The object returned first comes out first, as from a queue; a stack would give b here.
        Assert.Same(a, pool.alloc());
        Assert.Same(b, pool.alloc());
        Assert.Equal(0, pool.Count);
    }

    sealed class FailsOnce
    {
        public static int Attempts;
        public FailsOnce()
        {
            // Only the first construction fails. The counter is static because the singleton
            // creates the object itself, and it is interlocked because several threads may ask at
            // once.
            if (Interlocked.Increment(ref Attempts) == 1) throw new InvalidOperationException("first");
        }
    }

    [Fact]
    public void Singleton_retries_after_a_failed_constructor_and_is_shared_across_threads()
    {
        ZEB.Singleton<FailsOnce>.ResetForTests();
        FailsOnce.Attempts = 0;
        Assert.Throws<InvalidOperationException>(() => ZEB.Singleton<FailsOnce>.Instance);
        var seen = new FailsOnce?[8];
        Parallel.For(0, seen.Length, i => seen[i] = ZEB.Singleton<FailsOnce>.Instance);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // One failed attempt and one success: the eight threads together caused a single
        // construction.
        Assert.Equal(2, FailsOnce.Attempts);
        ZEB.Singleton<FailsOnce>.Shutdown();
        // After Shutdown the instance stays null and is not built anew, so the reset below is
        // needed before the type can be used again.
        Assert.Null(ZEB.Singleton<FailsOnce>.Instance);
        ZEB.Singleton<FailsOnce>.ResetForTests();
    }

    [Theory]
    [InlineData("", "5101", "0.0.0.0:5101")]
    [InlineData("127.0.0.1", "80", "127.0.0.1:80")]
    [InlineData("127.0.0.1", "abc", "0.0.0.0:0")]
    [InlineData("127.0.0.1", "70000", "0.0.0.0:0")]
    [InlineData("not-an-address", "80", "0.0.0.0:0")]
    [InlineData("::1", "", "[::1]:0")]
    public void GetIPEndPoint_parses_or_falls_back_to_any_port_zero(string ip, string port, string expected)
    {
        using var cap = Vesk.Engine.Log.Capture();
        Assert.Equal(expected, Utility.GetIPEndPoint(ip, port).ToString());
        // The error line must appear exactly when the fallback was used, so the legitimate result
        // [::1]:0 has to stay silent.
        Assert.Equal(expected == "0.0.0.0:0", cap.Errors.Any(e => e.StartsWith($"IP({ip}) Port({port}) Error", StringComparison.Ordinal)));
    }

    enum Gappy { A = 0, B = 5 }

    /// <summary>
    /// Two names for one value. The dictionary is keyed by value, so the second name would repeat
    /// key 1, which is refused with an exception.
    /// </summary>
    enum Twins { One = 1, Uno = 1 }

    [Fact]
    public void EnumDictionary_maps_values_to_names_and_rejects_aliases()
    {
        Assert.Equal(new Dictionary<int, string> { [0] = "A", [5] = "B" }, Utility.EnumDictionary<Gappy>());
        Assert.Throws<ArgumentException>(() => Utility.EnumDictionary<Twins>());
    }

    [Fact]
    public void Unix_time_counts_whole_seconds_from_1970()
    {
        // One full day after the start of 1970 is 24 * 3600 = 86400 seconds.
        Assert.Equal(86400, Utility.ConvertToUnixTime(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), Utility.UnixTimeToDateTime(86400));
    }

    [Fact]
    public void Subnet_helpers_mask_bytewise_and_reject_mismatched_lengths()
    {
        var address = IPAddress.Parse("192.168.1.77");
        var mask = IPAddress.Parse("255.255.255.0");
        // The network address keeps the bits under the mask, so the last byte becomes 77 & 0 = 0.
        // The broadcast address sets the bits outside it and gives 255.
        Assert.Equal(IPAddress.Parse("192.168.1.0"), address.GetNetworkAddress(mask));
        Assert.Equal(IPAddress.Parse("192.168.1.255"), address.GetBroadcastAddress(mask));
        Assert.True(IPAddress.Parse("192.168.1.3").IsInSameSubnet(address, mask));
        // An IPv6 address has 16 bytes and the IPv4 address has 4, so there is no byte-by-byte
        // pairing.
        Assert.Throws<ArgumentException>(() => address.GetNetworkAddress(IPAddress.IPv6Loopback));
    }

    [Fact]
    public void Upper_bound_table_gives_the_first_bound_not_below_the_key()
    {
        var table = new DataUpperBound<string>(3);
        Assert.True(table.insertData(10, "low"));
        Assert.True(table.insertData(20, "mid"));
        Assert.True(table.insertData(30, "high"));
        // The table was made for three entries, so a fourth is refused and leaves the others as
        // they were.
        Assert.False(table.insertData(40, "over"));
        // A key equal to a bound belongs to it, so 10 is "low" and 11 is already "mid". A key
        // above every bound, such as 99, gets the last entry.
        Assert.Equal(new[] { "low", "low", "mid", "mid", "high" }, new[] { 5, 10, 11, 20, 99 }.Select(table.Lookup));
    }

    [Fact]
    public void Aes_round_trips_text()
    {
        using var aes = new AESRef();
        aes.setKey(new string('k', 32), new string('v', 16));
        // The text includes characters outside ASCII, so the round trip also covers the conversion
        // between text and bytes.
        var cipher = aes.encrypt("hello, 世界");
        Assert.NotEqual("hello, 世界", cipher);
        Assert.Equal("hello, 世界", aes.decrypt(cipher));
    }
}
