using System.Globalization;

namespace ZEB;

/// <summary>Bits of the framework log mask.</summary>
[Flags]
public enum ENUM_LOG_TYPE
{
    LOG_TYPE_SYSTEM = 1,
    LOG_TYPE_SYSTEM_DEBUG = 2,
    LOG_TYPE_NORMAL = 4,
    LOG_TYPE_NORMAL_DEBUG = 8,
    LOG_TYPE_ERROR = 16,
    LOG_TYPE_EXCEPTION = 32,
    LOG_TYPE_DEFAULT = LOG_TYPE_SYSTEM | LOG_TYPE_NORMAL | LOG_TYPE_ERROR | LOG_TYPE_EXCEPTION,
    LOG_TYPE_ALL = 63,
}

/// <summary>A sink for framework log entries; it is called from any thread, so it must be thread-safe.</summary>
public abstract class ILogWriter
{
    public abstract bool OnInit();

    public abstract bool OnWrite(ENUM_LOG_TYPE logType, string logString);

    public abstract void OnRelease();
}

/// <summary>Forwards framework entries to the engine log: errors and exceptions as error lines, the rest as information.</summary>
public sealed class EngineLogWriter : ILogWriter
{
    public override bool OnInit() => true;

    public override bool OnWrite(ENUM_LOG_TYPE logType, string logString)
    {
        if ((logType & (ENUM_LOG_TYPE.LOG_TYPE_ERROR | ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION)) != 0)
            Vesk.Engine.Log.Error(logString);
        else
            Vesk.Engine.Log.Info(logString);
        return true;
    }

    public override void OnRelease() { }
}

/// <summary>
/// The framework's log facade. It starts with the engine sink and the default mask, so framework faults
/// reach the engine log; debug bits stay off unless asked for. Nothing is formatted for a bit that is off.
/// </summary>
public class LogManager : Singleton<LogManager>
{
    ILogWriter? logWriter_ = new EngineLogWriter();
    int writeLogInfo_ = (int)ENUM_LOG_TYPE.LOG_TYPE_DEFAULT;

    public int WriteLogInfo => writeLogInfo_;

    /// <summary>Replaces the sink and the mask; meant to be called before the framework starts.</summary>
    public void SetLogWriter(ILogWriter? logWriter, int writeLogInfo)
    {
        logWriter_ = logWriter;
        writeLogInfo_ = writeLogInfo;
    }

    public bool Init() => logWriter_?.OnInit() ?? false;

    public void Release()
    {
        if (logWriter_ == null) return;
        logWriter_.OnRelease();
        logWriter_ = null;
    }

    /// <summary>Whether the mask holds any of the bits; the sink plays no part.</summary>
    public bool IsWriteLog(ENUM_LOG_TYPE logType) => ((int)logType & writeLogInfo_) != 0;

    public void WriteSystem(string format, params object?[] values) => Emit(ENUM_LOG_TYPE.LOG_TYPE_SYSTEM, format, values);

    public void WriteSystemDebug(string format, params object?[] values) => Emit(ENUM_LOG_TYPE.LOG_TYPE_SYSTEM_DEBUG, format, values);

    public void Write(string format, params object?[] values) => Emit(ENUM_LOG_TYPE.LOG_TYPE_NORMAL, format, values);

    public void WriteDebug(string format, params object?[] values) => Emit(ENUM_LOG_TYPE.LOG_TYPE_NORMAL_DEBUG, format, values);

    public void WriteError(string format, params object?[] values) => Emit(ENUM_LOG_TYPE.LOG_TYPE_ERROR, format, values);

    public void WriteException(Exception exception, string format, params object?[] values)
    {
        var writer = logWriter_;
        if (writer == null || ((int)ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION & writeLogInfo_) == 0) return;
        var message = Format(format, values);
        writer.OnWrite(ENUM_LOG_TYPE.LOG_TYPE_EXCEPTION, message + "\n **[Exception]**" + exception);
    }

    void Emit(ENUM_LOG_TYPE bit, string format, object?[] values)
    {
        var writer = logWriter_;
        if (writer == null || ((int)bit & writeLogInfo_) == 0) return;
        writer.OnWrite(bit, Format(format, values));
    }

    // A log call must never take down the thread that reports a fault, so a bad format is written as it stands.
    static string Format(string format, object?[] values)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            return format + " (unformatted: " + values.Length + " values)";
        }
    }
}
