/*
 * Gathers stateless helpers for endpoints, reflection, time and local network addresses, along
 * with three independent types: subnet arithmetic, a bounds table and a text-keyed cipher.
 * Connecting code turns address and port text into an endpoint here, with bad input logged and
 * replaced by a default instead of thrown. The interface queries read the machine's network state
 * afresh on every call, and a mask found that way can feed the subnet extensions. Two types depend
 * on call order: the bounds table must be filled before it is searched, and the cipher needs its
 * key set before it can transform anything.
 */
using System.Diagnostics;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace ZEB;

/// <summary>Small helpers of the framework: endpoints, enumeration tables, late binding, ids and times.</summary>
public static class Utility
{
    public struct stLocalAddressInfo
    {
        public IPAddress? localAddress;
        public IPAddress? subnetAddress;
    }

    static readonly DateTime s_epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The endpoint of an address and a port text; any bad input gives 0.0.0.0:0 after an exception entry.</summary>
    public static IPEndPoint GetIPEndPoint(string? ipString, string? portString)
    {
        try
        {
            var port = string.IsNullOrEmpty(portString) ? 0 : int.Parse(portString, System.Globalization.CultureInfo.InvariantCulture);
            if (port < IPEndPoint.MinPort || port > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(portString), port, "port outside 0..65535");
            var address = string.IsNullOrEmpty(ipString) ? IPAddress.Any : IPAddress.Parse(ipString);
            return new IPEndPoint(address, port);
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "IP({0}) Port({1}) Error", ipString, portString);
            return new IPEndPoint(IPAddress.Any, 0);
        }
    }

    /// <summary>Value → name of every value of a 32-bit enumeration, ascending.</summary>
    public static Dictionary<int, string> EnumDictionary<T>() where T : struct, Enum
    {
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new ArgumentException(typeof(T).FullName + " is not a 32-bit enumeration");
        var result = new Dictionary<int, string>();
        // GetValues repeats a value that has two names, and Add throws on the repeat, so the
        // enumeration's values must be distinct.
        foreach (var value in Enum.GetValues<T>())
            result.Add(Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture), Enum.GetName(value)!);
        return result;
    }

    /// <summary>
    /// Binds the instance method <paramref name="methodName"/> (public or not, declared or inherited) of the
    /// target as a delegate of <paramref name="delegateType"/>; no method of that name, or none that fits, is an argument error.
    /// </summary>
    public static Delegate LoadDelegate(object targetObject, string methodName, Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        // DeclaredOnly goes with the walk up the base types: GetMethods on a derived type leaves
        // out private methods of its bases, so each level is asked for its own. The most derived
        // level comes first, so an override or a hiding method wins over the base one.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        ArgumentException? mismatch = null;
        for (var type = targetObject.GetType(); type != null; type = type.BaseType)
        {
            foreach (var method in type.GetMethods(flags))
            {
                if (method.Name != methodName) continue;
                try
                {
                    return Delegate.CreateDelegate(delegateType, targetObject, method);
                }
                catch (ArgumentException e)
                {
                    // An overload that does not fit must not end the search, as another may. The
                    // first failure is kept and thrown only when nothing binds.
                    mismatch ??= e;
                }
            }
        }
        throw mismatch ?? new ArgumentException("No method " + methodName + " on " + targetObject.GetType().FullName, nameof(methodName));
    }

    public static Assembly GetAssembly(Type type) => type.Assembly;

    public static int GetProcessID() => Environment.ProcessId;

    public static int GetCurrentThreadID() => Environment.CurrentManagedThreadId;

    public static void Sleep(int waitTick) => Thread.Sleep(waitTick);

    /// <summary>
    /// This is the marshalled size, which can differ from the managed one: a bool counts 4 bytes.
    /// The packed StreamBinMessageHeader gives 5*2 + 2*1 + 4 = 16.
    /// </summary>
    public static int Sizeof<T>() => Marshal.SizeOf<T>();

    public static int Sizeof<T>(ref T structure) where T : notnull => Marshal.SizeOf(structure);

    public static object? GetInstance(Type type) => Activator.CreateInstance(type);

    /// <summary>A new object of the named type, looked up among the program's own types first, then the platform's.</summary>
    public static object? GetInstance(string typeName)
    {
        // Both lookups give null for an unknown name instead of throwing, and that null is passed
        // on to the caller.
        var type = typeof(Utility).Assembly.GetType(typeName) ?? Type.GetType(typeName);
        return type == null ? null : Activator.CreateInstance(type);
    }

    public static T GetInstance<T>(Type type) => (T)GetInstance(type)!;

    /// <summary>
    /// For an unknown name the cast yields null when T is a reference type, despite the
    /// non-nullable return, and throws when T is a non-nullable value type.
    /// </summary>
    public static T GetInstance<T>(string typeName) => (T)GetInstance(typeName)!;

    /// <summary>Whole seconds since 1970-01-01 UTC; the date-time's kind is not converted.</summary>
    public static long ConvertToUnixTime(DateTime dateTime) => (long)(dateTime - s_epoch).TotalSeconds;

    /// <summary>
    /// The result has UTC kind, inherited from the epoch.
    /// </summary>
    public static DateTime UnixTimeToDateTime(long seconds) => s_epoch.AddSeconds(seconds);

    /// <summary>Reads "dns=host" and "port=n" arguments and resolves the host (empty: this machine).</summary>
    public static bool ExportServerInfo(string[] args, out string serverIP, out string serverPort)
    {
        serverIP = "";
        serverPort = "";
        var host = "";
        foreach (var arg in args)
        {
            var parts = arg.Split('=');
            // An argument must hold exactly one '=', so "dns=a=b" is skipped. When a name is
            // repeated, the last one wins. The port stays unparsed text, empty if not given.
            if (parts.Length != 2) continue;
            if (parts[0] == "dns") host = parts[1];
            else if (parts[0] == "port") serverPort = parts[1];
        }
        // A host that cannot be resolved throws from here; false is returned only for an empty
        // address list.
        var addresses = Dns.GetHostAddresses(host.Length == 0 ? Dns.GetHostName() : host);
        if (addresses.Length == 0) return false;
        if (host.Length > 0)
        {
            serverIP = addresses[0].ToString();
            return true;
        }
        foreach (var address in addresses)
        {
            var text = address.ToString();
            if (text.StartsWith("192.168.", StringComparison.Ordinal))
            {
                serverIP = text;
                return true;
            }
        }
        serverIP = addresses[0].ToString();
        return true;
    }

    /// <summary>The first IPv4 unicast address of the last interface that has one; loopback does not replace an address found.</summary>
    public static IPAddress? getLocalAddress()
    {
        try
        {
            IPAddress? result = null;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                {
                    if (unicast.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                    if (result == null || !unicast.Address.Equals(IPAddress.Loopback)) result = unicast.Address;
                    break;
                }
            }
            return result;
        }
        catch (Exception e)
        {
            LogManager.Instance?.WriteException(e, "set default localAddress({0})", IPAddress.Loopback);
            return IPAddress.Loopback;
        }
    }

    /// <summary>
    /// The address must be an IPv4 address assigned to an interface of this machine; any other ends
    /// in the exception.
    /// </summary>
    public static IPAddress getSubnetMask(IPAddress address)
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork && unicast.Address.Equals(address))
                    return unicast.IPv4Mask;
        throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't find subnetmask for IP address '{0}'", address));
    }

    /// <summary>
    /// With no break, the last IPv4 address enumerated wins, loopback included, so the result can
    /// differ from getLocalAddress. Address and mask come from the same entry, and both stay null
    /// when there is none.
    /// </summary>
    public static stLocalAddressInfo getLocalAddressInfo()
    {
        var info = new stLocalAddressInfo();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            foreach (var unicast in nic.GetIPProperties().UnicastAddresses)
                if (unicast.Address.AddressFamily == AddressFamily.InterNetwork)
                {
                    info.localAddress = unicast.Address;
                    info.subnetAddress = unicast.IPv4Mask;
                }
        return info;
    }
}

public static class IPAddressExtensions
{
    public static IPAddress GetNetworkAddress(this IPAddress address, IPAddress subnetMask) =>
        Combine(address, subnetMask, (a, m) => (byte)(a & m));

    public static IPAddress GetBroadcastAddress(this IPAddress address, IPAddress subnetMask) =>
        Combine(address, subnetMask, (a, m) => (byte)(a | ~m));

    public static bool IsInSameSubnet(this IPAddress address2, IPAddress address, IPAddress subnetMask) =>
        address.GetNetworkAddress(subnetMask).Equals(address2.GetNetworkAddress(subnetMask));

    static IPAddress Combine(IPAddress address, IPAddress mask, Func<byte, byte, byte> op)
    {
        var a = address.GetAddressBytes();
        var m = mask.GetAddressBytes();
        // The operation pairs bytes by position, so an IPv6 address (16 bytes) with an IPv4 mask
        // (4 bytes) is refused.
        if (a.Length != m.Length) throw new ArgumentException("Lengths of IP address and subnet mask do not match.");
        var result = new byte[a.Length];
        for (var i = 0; i < a.Length; i++) result[i] = op(a[i], m[i]);
        return new IPAddress(result);
    }
}

/// <summary>A fixed table of ascending upper bounds; a lookup gives the data of the first bound not below the key.</summary>
public class DataUpperBound<T>
{
    readonly int[] ranges;
    readonly T[] datas;
    int insertCount;

    public DataUpperBound(int count)
    {
        ranges = new int[count];
        datas = new T[count];
    }

    /// <summary>Stores a pair in the next slot; a range already present (unfilled slots read 0) or a full table is refused.</summary>
    public bool insertData(int range, T data)
    {
        // Order is not checked here, yet Lookup relies on it: callers must insert ranges in
        // ascending order.
        if (insertCount >= ranges.Length || Array.IndexOf(ranges, range) >= 0) return false;
        ranges[insertCount] = range;
        datas[insertCount] = data;
        insertCount++;
        return true;
    }

    public T Lookup(int range)
    {
        // The search spans the whole array, so every slot must be filled first. A miss returns the
        // complement of the insertion point. With bounds 10, 20, 30, key 15 gives ~1, hence the
        // data of 20; key 35 gives ~3, which is clamped to the last slot.
        var index = Array.BinarySearch(ranges, range);
        if (index >= 0) return datas[index];
        index = ~index;
        return datas[Math.Min(index, datas.Length - 1)];
    }
}

/// <summary>AES-256 in CBC mode with PKCS#7 padding; key and IV are given as ASCII text.</summary>
public sealed class AESRef : IDisposable
{
    readonly Aes aes = Aes.Create();
    /// <summary>
    /// Both transforms are null until setKey makes them, and are replaced together there so that
    /// they share one key and IV.
    /// </summary>
    ICryptoTransform? encryptor;
    ICryptoTransform? decryptor;

    public AESRef()
    {
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.KeySize = 256;
    }

    public void setKey(string key, string iv)
    {
        // Assigning Key also sets the key size from its byte count, so 32 characters are needed
        // for AES-256; the IV needs 16. A bad length throws before the old transforms are
        // disposed, leaving them in use.
        aes.Key = Encoding.ASCII.GetBytes(key);
        aes.IV = Encoding.ASCII.GetBytes(iv);
        encryptor?.Dispose();
        decryptor?.Dispose();
        encryptor = aes.CreateEncryptor();
        decryptor = aes.CreateDecryptor();
    }

    public byte[] encrypt(byte[] data, int offset, int count) => Transform(encryptor, data, offset, count);

    public byte[] encrypt(byte[] data) => encrypt(data, 0, data.Length);

    /// <summary>
    /// Text travels as UTF-8 bytes, then Base64; decrypt(string) undoes the two steps in reverse
    /// order.
    /// </summary>
    public string encrypt(string text) => Convert.ToBase64String(encrypt(Encoding.UTF8.GetBytes(text)));

    public byte[] decrypt(byte[] data, int offset, int count) => Transform(decryptor, data, offset, count);

    public byte[] decrypt(byte[] data) => decrypt(data, 0, data.Length);

    public string decrypt(string text) => Encoding.UTF8.GetString(decrypt(Convert.FromBase64String(text)));

    static byte[] Transform(ICryptoTransform? transform, byte[] data, int offset, int count)
    {
        if (transform == null) throw new InvalidOperationException("setKey was not called");
        // The final-block call handles padding and resets the transform, so one transform serves
        // many calls, each starting again from the IV. Encrypting 5 bytes gives 16, and 16 bytes
        // give 32, because padding is added even to a full block.
        return transform.TransformFinalBlock(data, offset, count);
    }

    public void Dispose()
    {
        encryptor?.Dispose();
        decryptor?.Dispose();
        aes.Dispose();
    }
}
