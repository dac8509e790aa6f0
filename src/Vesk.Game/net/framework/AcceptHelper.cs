using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace ZEB;

/// <summary>
/// One listening endpoint of the accept side: the session class made for each accepted connection, the
/// dispatch table those sessions share, and the listening socket. Disposing it closes the listening socket,
/// which ends the pending accept for good.
/// </summary>
public abstract class IAcceptHelper : IDisposable
{
    protected bool disposedValue;
    int disposed;

    public Type? SessionType { get; protected set; }

    public Type? DispatchExporterType { get; protected set; }

    public string IP { get; private set; } = "";

    public string Port { get; private set; } = "";

    public Socket? ListenSocket { get; private set; }

    /// <summary>The table of <see cref="DispatchExporterType"/>, bound once when the helper was made.</summary>
    public IDispatchHelper? DispatchHelper { get; private set; }

    /// <summary>Whether the helper is disposed: an accept that completes after that is not re-armed.</summary>
    public bool IsDisposed => Volatile.Read(ref disposed) != 0;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Starts accepting on <see cref="ListenSocket"/>; false (after an error line) when the accept cannot start.</summary>
    public virtual bool StartAccept() => AsyncIO.StartAccept(null, this);

    /// <summary>A new session for an accepted connection.</summary>
    public abstract SessionBase? AllocSession();

    protected virtual void Dispose(bool disposing)
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        disposedValue = true;
        // The pending accept completes as aborted once its socket is closed, and ends there.
        ListenSocket?.Close();
    }

    /// <summary>
    /// Binds the table and listens. The table's failures are raised to the caller; an address or port text that
    /// does not parse, or a bind that fails, is logged and gives false. An empty address is every interface, and
    /// an empty port or "0" a free port (read it from <see cref="ListenSocket"/>).
    /// </summary>
    public bool _Create(string ipString, string portString, int backLog, Type dispatchExporterType)
    {
        IP = ipString;
        Port = portString;
        var table = DispatchExporterCollection.Instance?.Get(dispatchExporterType)
                    ?? throw new InvalidOperationException(dispatchExporterType + " is not DispatchHelper");
        if (!table.Init()) throw new InvalidOperationException(table + " init failed");
        DispatchHelper = table;

        Socket? socket = null;
        try
        {
            // Not the lenient endpoint helper: a typing error must not quietly listen everywhere on a random port.
            if (!TryParseListenEndPoint(ipString, portString, out var endPoint))
                throw new FormatException("IP EndPoint is invalid");
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            SetAddressReuse(socket);
            socket.Bind(endPoint);
            socket.Listen(backLog);
            ListenSocket = socket;
            return true;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "Accept failed, IP({0}), Port({1})", ipString, portString);
            socket?.Dispose();
            return false;
        }
    }

    /// <summary>The endpoint a server's listen texts name: an IP literal (empty: any) and a decimal port 0..65535 (empty: 0).</summary>
    public static bool TryParseListenEndPoint(string? ipString, string? portString, out IPEndPoint endPoint)
    {
        endPoint = new IPEndPoint(IPAddress.Any, 0);
        var port = 0;
        if (!string.IsNullOrEmpty(portString)
            && !int.TryParse(portString, NumberStyles.None, CultureInfo.InvariantCulture, out port))
            return false;
        if (port > IPEndPoint.MaxPort) return false;
        var address = IPAddress.Any;
        if (!string.IsNullOrEmpty(ipString) && !IPAddress.TryParse(ipString, out address!)) return false;
        endPoint = new IPEndPoint(address, port);
        return true;
    }

    // Only the classic reuse, so a restarted server can bind while old connections linger. The platform's
    // own option adds port sharing on Unix, where a second listener on the same port would then succeed and
    // take half of the connections.
    static void SetAddressReuse(Socket socket)
    {
        if (OperatingSystem.IsLinux()) socket.SetRawSocketOption(1, 2, BitConverter.GetBytes(1));
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) socket.SetRawSocketOption(0xffff, 4, BitConverter.GetBytes(1));
        // Elsewhere the default already lets a port with lingering connections be bound again.
    }

    public override string ToString() => GetType().Name + "(" + IP + ":" + Port + ")";
}

/// <summary>Listens for sessions of <typeparamref name="TSession"/> with the table <typeparamref name="TDispatcher"/>.</summary>
public class AcceptHelper<TSession, TDispatcher> : IAcceptHelper
    where TSession : SessionBase, new()
    where TDispatcher : IDispatchHelper
{
    public bool Create(string ipString, string portString, int backLog)
    {
        SessionType = typeof(TSession);
        DispatchExporterType = typeof(TDispatcher);
        return _Create(ipString, portString, backLog, typeof(TDispatcher));
    }

    public override SessionBase? AllocSession() => new TSession();
}

/// <summary>An accept helper that also holds a server certificate with its private key; nothing in the framework reads it yet.</summary>
public abstract class ISsslAcceptHelper : IAcceptHelper
{
    public X509Certificate2? ClientCertificate { get; private set; }

    public X509Certificate2Collection? CertificatesCollection { get; private set; }

    /// <summary>Loads the certificate and its key from a PKCS#12 file; a failure is logged with the path, never the password.</summary>
    public bool CreateCertificate2(string certificatePath, string passwd)
    {
        try
        {
            var certificate = X509CertificateLoader.LoadPkcs12FromFile(certificatePath, passwd);
            ClientCertificate?.Dispose();
            ClientCertificate = certificate;
            CertificatesCollection = new X509Certificate2Collection(certificate);
            return true;
        }
        catch (Exception e)
        {
            // Only the failure's kind and message: neither carries the password.
            LogManager.Instance?.WriteError("Certificate({0}) load failed: {1}: {2}", certificatePath, e.GetType().Name, e.Message);
            return false;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) ClientCertificate?.Dispose();
        base.Dispose(disposing);
    }
}
