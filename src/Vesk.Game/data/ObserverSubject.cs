using System.Buffers;
using Vesk.Engine;

/// <summary>A listener of the in-game event bus.</summary>
public interface IObserver
{
    void OnNotify(GameObject? obj, InGameEnum.GameEvent gameevent, int val1);
}

/// <summary>
/// The in-game event bus: events reach the observers synchronously, in registration order. An observer
/// may notify again from its handler; that delivery completes before the outer one goes on. A delivery
/// walks the list as it stood when it began, so observers added or removed meanwhile take effect from
/// the next event. An observer's exception ends the delivery and reaches the caller.
/// </summary>
public class ObserverSubject
{
    private readonly List<IObserver> observerList;

    public ObserverSubject() => observerList = new List<IObserver>();

    public void AddObserver(IObserver observer) => observerList.Add(observer);

    /// <summary>The observers in delivery order.</summary>
    public IReadOnlyList<IObserver> Observers => observerList;

    public void RemoveObserver(IObserver observer) => observerList.Remove(observer);

    public void RemoveAll() => observerList.Clear();

    public void Notify(GameObject? entity, InGameEnum.GameEvent gameEvent, int val1)
    {
        var count = observerList.Count;
        if (count == 0) return;
        var snapshot = ArrayPool<IObserver>.Shared.Rent(count);
        observerList.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++) snapshot[i].OnNotify(entity, gameEvent, val1);
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<IObserver>.Shared.Return(snapshot);
        }
    }
}
