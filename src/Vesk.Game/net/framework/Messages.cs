namespace ZEB;

/// <summary>The framework's dispatch queues.</summary>
public enum DISPATCH_TYPE
{
    DISPATCH_NONE = 0,
    DISPATCH_NETWORK_INTERNAL = 1,
    DISPATCH_UDP = 2,
    DISPATCH_DB = 3,
    DISPATCH_SEND = 4,
}

public delegate int onDispatch<T>(T session, object? message);

public delegate int onCustomDispatch<T>(T message);

/// <summary>Takes back a pooled work item once its queue has run or dropped it.</summary>
public interface IMessageRecycler
{
    void Recycle(IMessage message);
}

/// <summary>A piece of work that crosses threads: run once by the consumer of the queue it was pushed to.</summary>
public abstract class IMessage
{
    protected IMessage() { }

    protected IMessage(object? session, Delegate? dispatcher, object? messageData)
    {
        Session = session;
        Dispatcher = dispatcher;
        MessageData = messageData;
    }

    public object? Session { get; set; }

    public Delegate? Dispatcher { get; set; }

    public object? MessageData { get; set; }

    /// <summary>Where the item goes back once run or dropped; none for an item made on its own.</summary>
    internal IMessageRecycler? Recycler { get; set; }

    /// <summary>Does the work; 0 means success, anything else is only logged.</summary>
    public abstract int execute();

    /// <summary>Called by the queue after the item ran or was dropped: a pooled item forgets its references and goes home.</summary>
    internal void Release()
    {
        var recycler = Recycler;
        if (recycler == null) return;
        Recycler = null;
        Session = null;
        Dispatcher = null;
        MessageData = null;
        recycler.Recycle(this);
    }

    public override string ToString()
    {
        if (Session == null) return "session(null):" + Dispatcher;
        if (Dispatcher == null) return Session.ToString() ?? "";
        if (MessageData == null) return Session + ":" + Dispatcher;
        return Session + ":" + Dispatcher + ":" + MessageData;
    }
}

/// <summary>Work items of one kind for reuse: each one handed out comes back once its queue ran or dropped it.</summary>
public sealed class MessagePool<T> : IMessageRecycler where T : IMessage, new()
{
    readonly TObjectPool<T> pool = new();

    /// <summary>Idle items.</summary>
    public int Count => pool.Count;

    public T Alloc(object? session, Delegate? dispatcher, object? data)
    {
        var message = pool.alloc();
        message.Session = session;
        message.Dispatcher = dispatcher;
        message.MessageData = data;
        message.Recycler = this;
        return message;
    }

    void IMessageRecycler.Recycle(IMessage message) => pool.free((T)message);
}

/// <summary>A generic form of the work item; nothing runs it.</summary>
public abstract class IMessage<T> : IMessage
{
    protected IMessage() { }

    protected IMessage(object? session, Delegate? dispatcher, object? messageData) : base(session, dispatcher, messageData) { }
}

/// <summary>Calls its handler with its session and its data.</summary>
public class DefaultMessage<TSession> : IMessage
{
    public DefaultMessage() { }

    public DefaultMessage(object? session, Delegate? dispatcher, object? messageData) : base(session, dispatcher, messageData) { }

    public override int execute() => ((onDispatch<TSession>)Dispatcher!)((TSession)Session!, MessageData);
}

/// <summary>Calls its handler with its data alone.</summary>
public class CustomMessage<T> : IMessage
{
    public CustomMessage() { }

    public CustomMessage(object? session, Delegate? dispatcher, object? messageData) : base(session, dispatcher, messageData) { }

    public override int execute() => ((onCustomDispatch<T>)Dispatcher!)((T)MessageData!);
}
