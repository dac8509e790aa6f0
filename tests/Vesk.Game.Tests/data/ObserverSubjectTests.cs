/*
 * Pins down how ObserverSubject delivers events. Listeners write their name, the event and the
 * value to one shared log, so the order of its entries is the order of delivery. A listener can
 * also run a callback during its notification, which the tests use to send a nested event, change
 * the list or throw. The log and the subject are instance fields, so xUnit gives each test empty
 * ones.
 */
using Vesk.Engine;

namespace Vesk.Game.Tests.data;

public sealed class ObserverSubjectTests
{
    sealed class Listener(string name, List<string> log) : IObserver
    {
        public Action<GameObject?, InGameEnum.GameEvent, int>? OnEvent;

        public void OnNotify(GameObject? obj, InGameEnum.GameEvent gameevent, int val1)
        {
            // Logged before the callback runs, so a listener's own entry precedes those of nested
            // events and is present even if the callback throws.
            log.Add($"{name}:{gameevent}:{val1}");
            OnEvent?.Invoke(obj, gameevent, val1);
        }
    }

    readonly List<string> _log = new();
    readonly ObserverSubject _bus = new();

    (Listener A, Listener B, Listener C) ThreeListeners()
    {
        var listeners = (new Listener("A", _log), new Listener("B", _log), new Listener("C", _log));
        _bus.AddObserver(listeners.Item1);
        _bus.AddObserver(listeners.Item2);
        _bus.AddObserver(listeners.Item3);
        return listeners;
    }

    [Fact]
    public void Delivers_in_registration_order_and_nested_events_finish_first()
    {
        var (a, _, _) = ThreeListeners();
        a.OnEvent = (_, e, _) =>
        {
            // Without this condition the nested GAME_STATE would call the listener again and
            // recurse without end.
            if (e == InGameEnum.GameEvent.UNIT_DEAD) _bus.Notify(null, InGameEnum.GameEvent.GAME_STATE, 6);
        };

        _bus.Notify(null, InGameEnum.GameEvent.UNIT_DEAD, 3);

        Assert.Equal(new[] { "A:UNIT_DEAD:3", "A:GAME_STATE:6", "B:GAME_STATE:6", "C:GAME_STATE:6", "B:UNIT_DEAD:3", "C:UNIT_DEAD:3" }, _log);
    }

    [Fact]
    public void Twice_registered_observer_hears_twice_until_removed_once()
    {
        var a = new Listener("A", _log);
        _bus.AddObserver(a);
        _bus.AddObserver(a);
        _bus.Notify(null, InGameEnum.GameEvent.ITEM_GET, 1);
        _bus.RemoveObserver(a);
        _bus.Notify(null, InGameEnum.GameEvent.ITEM_GET, 2);
        _bus.RemoveAll();
        _bus.Notify(null, InGameEnum.GameEvent.ITEM_GET, 3);
        // Removing an observer that is no longer registered must pass without an exception.
        _bus.RemoveObserver(a);

        Assert.Equal(new[] { "A:ITEM_GET:1", "A:ITEM_GET:1", "A:ITEM_GET:2" }, _log);
    }

    [Fact]
    public void A_delivery_uses_the_list_as_it_stood_when_it_began()
    {
        var (a, _, c) = ThreeListeners();
        var late = new Listener("D", _log);
        a.OnEvent = (_, _, v) =>
        {
            // Changes the list during the first event only; otherwise the second would add D
            // again. C still hears event 1 after its removal, and D hears nothing before event 2.
            if (v != 1) return;
            _bus.RemoveObserver(c);
            _bus.AddObserver(late);
        };

        _bus.Notify(null, InGameEnum.GameEvent.FRIEND_GET, 1);
        _bus.Notify(null, InGameEnum.GameEvent.FRIEND_GET, 2);

        Assert.Equal(new[] { "A:FRIEND_GET:1", "B:FRIEND_GET:1", "C:FRIEND_GET:1", "A:FRIEND_GET:2", "B:FRIEND_GET:2", "D:FRIEND_GET:2" }, _log);
    }

    [Fact]
    public void An_observer_failure_stops_the_delivery_and_reaches_the_caller()
    {
        var (_, b, _) = ThreeListeners();
        b.OnEvent = (_, _, _) => throw new InvalidOperationException("referee broke");

        Assert.Throws<InvalidOperationException>(() => _bus.Notify(null, InGameEnum.GameEvent.BOSS_DEAD, 0));
        // C has no entry, because the exception from B ends the delivery before its turn.
        Assert.Equal(new[] { "A:BOSS_DEAD:0", "B:BOSS_DEAD:0" }, _log);

        // A subject with no observers must accept an event without throwing.
        new ObserverSubject().Notify(null, InGameEnum.GameEvent.USERUNIT_DEAD, 0);
    }
}
