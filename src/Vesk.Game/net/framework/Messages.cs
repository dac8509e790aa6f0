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

    /// <summary>Does the work; 0 means success, anything else is only logged.</summary>
    public abstract int execute();

    public override string ToString()
    {
        if (Session == null) return "session(null):" + Dispatcher;
        if (Dispatcher == null) return Session.ToString() ?? "";
        if (MessageData == null) return Session + ":" + Dispatcher;
        return Session + ":" + Dispatcher + ":" + MessageData;
    }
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
