/*
 * Checks how DefaultDispatchHelper ties the values of an enum to handlers and message types by
 * name alone: value A needs a method onA and a nested type PACK_A. A tiny protocol and three
 * tables stand for the complete case, a missing handler and a handler of the wrong shape. A table
 * must be bound through Init before its entries can be looked up by number, and a work item made
 * from an entry carries the session and the data to the handler. The registry test covers keeping
 * one table per class.
 */
using ZEB;

namespace Vesk.Game.Tests.Net;

public sealed class GapDefine
{
    /// <summary>
    /// The values leave a gap from 1 to 6, so a lookup by position instead of by value would give
    /// the wrong entry. The tests ask for 3 to land in that gap.
    /// </summary>
    public enum SC { A = 0, B = 7 }

    public sealed class PACK_A { }

    public sealed class PACK_B { }
}

public sealed class GapSession { }

public sealed class GapTable : DefaultDispatchHelper<GapSession, GapDefine, GapDefine.SC>
{
    public readonly List<(GapSession, object?)> Calls = new();

    /// <summary>
    /// Nothing calls this method directly; Init finds it by its name. Renaming it would still
    /// compile but would make the binding fail at run time.
    /// </summary>
    int onA(GapSession session, object? message)
    {
        Calls.Add((session, message));
        // An arbitrary result that the tests expect back from execute, which proves that the
        // handler's return value is passed on.
        return 42;
    }

    int onB(GapSession session, object? message) => 0;
}

/// <summary>Lacks the handler of B: binding fails after A was bound.</summary>
public sealed class HalfTable : DefaultDispatchHelper<GapSession, GapDefine, GapDefine.SC>
{
    int onA(GapSession session, object? message) => 0;
}

/// <summary>Has B with the wrong shape.</summary>
public sealed class WrongShapeTable : DefaultDispatchHelper<GapSession, GapDefine, GapDefine.SC>
{
    int onA(GapSession session, object? message) => 0;

    void onB(string text) { }
}

[Collection("net")]
public sealed class DispatchTableTests
{
    [Fact]
    public void Naming_convention_binds_handler_and_record_type_per_value()
    {
        var table = new GapTable();
        Assert.True(table.Init());
        var a = table.TryGetMessageDispatch(0)!;
        var b = table.TryGetMessageDispatch(7)!;
        Assert.Equal(typeof(GapDefine.PACK_A), a.messageType);
        Assert.Equal(typeof(GapDefine.PACK_B), b.messageType);
        Assert.NotNull(a.dispatcher);
        Assert.NotNull(b.dispatcher);
        Assert.Null(table.TryGetMessageDispatch(3));
        Assert.Null(table.TryCreateMessage(3, new GapSession(), "x"));
    }

    [Theory]
    [InlineData(typeof(HalfTable))]
    [InlineData(typeof(WrongShapeTable))]
    public void A_missing_or_misshapen_handler_fails_binding_and_keeps_earlier_entries(Type tableType)
    {
        var table = (IDispatchHelper)Activator.CreateInstance(tableType)!;
        using var cap = Vesk.Engine.Log.Capture();
        Assert.False(table.Init());
        Assert.False(table.IsInit);
        // Values are bound in order and a failure undoes nothing, so A stays usable although the
        // table as a whole counts as not initialised.
        Assert.NotNull(table.TryGetMessageDispatch(0)?.dispatcher);
        Assert.Contains(cap.Errors, e => e.Contains("onB Dispatch Create Failed", StringComparison.Ordinal));
        // A failed table is tried again and fails again; the first attempt must not leave it
        // looking finished.
        Assert.False(table.Init());
    }

    [Fact]
    public void Registry_keeps_one_table_per_class_and_refuses_other_classes()
    {
        var registry = new DispatchExporterCollection();
        var first = registry.Get(typeof(GapTable));
        Assert.Same(first, registry.Get(typeof(GapTable)));
        Assert.True(first!.Init());
        var bound = first.TryGetMessageDispatch(0)!.dispatcher;
        // A second Init succeeds without binding again, which shows in the dispatcher being the
        // same object before and after.
        Assert.True(first.Init());
        Assert.Same(bound, first.TryGetMessageDispatch(0)!.dispatcher);
        // GapSession is an ordinary class and not a dispatch table, so it is refused here and
        // stays unknown to Get below.
        Assert.False(registry.Add(typeof(GapSession)));
        Assert.Null(registry.Get(typeof(GapSession)));
    }

    [Fact]
    public void A_created_work_item_calls_its_handler_with_session_and_data()
    {
        var table = new GapTable();
        Assert.True(table.Init());
        var session = new GapSession();
        var item = table.TryCreateMessage(0, session, "payload")!;
        Assert.Equal(42, item.execute());
        // The cast makes the expected tuple's type match the recorded one, whose second part is an
        // object.
        Assert.Equal((session, (object?)"payload"), Assert.Single(table.Calls));
        Assert.Equal(session + ":" + item.Dispatcher + ":payload", item.ToString());
    }
}
