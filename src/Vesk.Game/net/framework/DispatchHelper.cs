namespace ZEB;

/// <summary>One dispatch-table entry: the handler of a message id and the record type it decodes into.</summary>
public sealed class DispatchInfo
{
    public DispatchInfo(Delegate? dispatcher, Type? messageType)
    {
        this.dispatcher = dispatcher;
        this.messageType = messageType;
    }

    public DispatchInfo(Delegate? dispatcher) : this(dispatcher, null) { }

    public Delegate? dispatcher;
    public Type? messageType;

    public override string ToString() => dispatcher + ":" + messageType;
}

/// <summary>A protocol's table from message id to handler and record type. Filled once, then only read.</summary>
public abstract class IDispatchHelper
{
    protected readonly Dictionary<int, DispatchInfo> dispatchList = new();
    protected bool isInit;

    public bool IsInit => isInit;

    /// <summary>Binds the table; one that bound is never bound again, one that failed is tried again next time.</summary>
    public bool Init()
    {
        if (isInit) return true;
        isInit = OnInit();
        return isInit;
    }

    protected abstract bool OnInit();

    public DispatchInfo? TryGetMessageDispatch(int messageType) =>
        dispatchList.TryGetValue(messageType, out var info) ? info : null;

    public IMessage CreateMessage<TTarget, TData>(TTarget target, Delegate? dispatcher, TData data) =>
        AllocMessage(target, dispatcher, data);

    public IMessage? TryCreateMessage<TTarget, TData>(int messageType, TTarget target, TData data)
    {
        var info = TryGetMessageDispatch(messageType);
        return info == null ? null : AllocMessage(target, info.dispatcher, data);
    }

    public abstract IMessage AllocMessage<TTarget, TData>(TTarget target, Delegate? dispatcher, TData data);

    public abstract IMessage AllocMessage<TData>(Delegate? dispatcher, TData data);

    public override string ToString() => GetType().FullName ?? GetType().Name;
}

/// <summary>A table whose items are <typeparamref name="TMessage"/> and whose handlers are <typeparamref name="TDelegate"/>.</summary>
public abstract class DispatchHelper<TSession, TMessage, TDelegate> : IDispatchHelper
    where TMessage : IMessage, new()
    where TDelegate : Delegate
{
    // One item per received frame: the queue hands each back after running it, so steady receiving allocates none.
    readonly MessagePool<TMessage> messagePool = new();

    /// <summary>Idle work items of this table.</summary>
    public int IdleMessageCount => messagePool.Count;

    public override IMessage AllocMessage<TTarget, TData>(TTarget target, Delegate? dispatcher, TData data) =>
        messagePool.Alloc(target, dispatcher, data);

    public override IMessage AllocMessage<TData>(Delegate? dispatcher, TData data) => messagePool.Alloc(null, dispatcher, data);

    /// <summary>Binds, for each value N of the enumeration, this table's method "onN" as the handler of N.</summary>
    public bool ExportFunctionFromEnum<TMessageEnum>() where TMessageEnum : struct, Enum
    {
        foreach (var (value, name) in Utility.EnumDictionary<TMessageEnum>())
        {
            var methodName = "on" + name;
            try
            {
                Delegate handler;
                try
                {
                    handler = Utility.LoadDelegate(this, methodName, typeof(TDelegate));
                }
                catch (ArgumentException e)
                {
                    throw new MissingMethodException(methodName + " Dispatch Create Failed", e);
                }
                if (dispatchList.TryGetValue(value, out var entry)) entry.dispatcher = handler;
                else dispatchList.Add(value, new DispatchInfo(handler));
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "Enum({0}) EnumValue({1}) Function({2}) Exception({3}) from {4}",
                    typeof(TMessageEnum), name, methodName, e.Message, this);
                return false;
            }
        }
        return true;
    }

    /// <summary>Binds, for each value N of the enumeration, the type nested in <typeparamref name="TMessageClass"/> as "PACK_N".</summary>
    public bool ExportClassFromEnum<TMessageClass, TMessageEnum>() where TMessageEnum : struct, Enum
    {
        foreach (var (value, name) in Utility.EnumDictionary<TMessageEnum>())
        {
            var fullName = typeof(TMessageClass).FullName + "+PACK_" + name;
            try
            {
                var type = Utility.GetAssembly(typeof(TMessageClass)).GetType(fullName, throwOnError: false)
                           ?? throw new TypeLoadException(fullName + " Packet Invalid");
                if (dispatchList.TryGetValue(value, out var entry)) entry.messageType = type;
                else dispatchList.Add(value, new DispatchInfo(null, type));
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "Enum({0}) EnumValue({1}) PacketName({2}) Exception({3})",
                    typeof(TMessageEnum), name, fullName, e.Message);
                return false;
            }
        }
        return true;
    }
}

/// <summary>The table bound by naming convention: handler "onN" and record type "PACK_N" for every value N.</summary>
public abstract class DefaultDispatchHelper<TSession, TMessageClass, TMessageEnum>
    : DispatchHelper<TSession, DefaultMessage<TSession>, onDispatch<TSession>>
    where TMessageEnum : struct, Enum
{
    protected override bool OnInit() =>
        ExportFunctionFromEnum<TMessageEnum>() && ExportClassFromEnum<TMessageClass, TMessageEnum>();
}

/// <summary>Makes session-less items; a further class fills the table.</summary>
public abstract class CustomDispatchHelper<Custom> : DispatchHelper<object, CustomMessage<Custom>, onCustomDispatch<Custom>>
{
}

/// <summary>One table object per table class, made at its first use.</summary>
public abstract class DispatchRegistry<TSelf> : Singleton<TSelf> where TSelf : class, new()
{
    readonly object registryLock = new();
    readonly Dictionary<Type, IDispatchHelper> messageDispatchExporters = new();

    public bool Add(Type type)
    {
        lock (registryLock)
        {
            if (messageDispatchExporters.ContainsKey(type)) return true;
            object? made;
            try
            {
                made = Activator.CreateInstance(type);
            }
            catch (Exception e)
            {
                LogManager.Instance?.WriteException(e, "Dispatch table({0}) could not be made", type);
                return false;
            }
            if (made is not IDispatchHelper helper) return false;
            messageDispatchExporters.Add(type, helper);
            return true;
        }
    }

    public IDispatchHelper? Get(Type type)
    {
        lock (registryLock)
        {
            if (messageDispatchExporters.TryGetValue(type, out var helper)) return helper;
        }
        if (!Add(type)) return null;
        lock (registryLock) return messageDispatchExporters[type];
    }
}

public class DispatchExporterCollection : DispatchRegistry<DispatchExporterCollection>
{
}

/// <summary>A second registry of the same form; nothing uses it.</summary>
public class DispatchExportorCollection : DispatchRegistry<DispatchExportorCollection>
{
}
