using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vesk.Engine;

/// <summary>
/// The settings asset: client version, game kind, where the login server is, the store-page links and the
/// advertising ids.
/// Read once from the packaged text resource "GameSetting" (JSON of the members below); an absent asset
/// gives the code defaults, a damaged one too, with one error line. The login server's endpoint can be
/// replaced by the launch option (through <see cref="SetServerOverride"/>) or, without it, by the
/// environment variable <see cref="ServerVariable"/>.
/// </summary>
public sealed class GameSetting
{
    public const string ANGameSettingAssetName = "GameSetting";
    public const string ANGameSettingAssetExtension = ".json";
    public const string EditorPrefsNane = "Game_";
    public const string ServerVariable = "VESK_SERVER";
    public const string DefaultServerIP = "127.0.0.1";
    public const int DefaultServerPort = 5101;

    public ushort m_usVersion = 70;
    public byte m_byGameKind = 1;
    public bool m_Test;
    public bool m_FrameDebug;
    public string m_LocalServerIP = "";
    public string m_TestLoginID = "";
    public string m_ServerIP = DefaultServerIP;
    public int m_ServerPort = DefaultServerPort;
    /// <summary>A game server to prefer in the login reply's list; empty takes the normal rule.</summary>
    public string m_TestGameServerIP = "";
    public string m_szMirrowenURL = "";
    public string m_szMirrowenVeskURL = "";
    public string m_szMirrowenBrannURL = "";
    /// <summary>The advertising service's application id and the two advert units: placeholders of the stand-in.</summary>
    public string m_szAdAppId = "vesk-placeholder-app";
    public string m_szAdRewardUnitId = "vesk-placeholder-rewarded";
    public string m_szAdInterstitialUnitId = "vesk-placeholder-interstitial";

    static GameSetting? instance;
    static (string Host, int? Port)? s_override;
    static readonly object s_lock = new();

    /// <summary>The cached asset, loaded at the first read.</summary>
    public static GameSetting S
    {
        get
        {
            lock (s_lock) return instance ??= Load(Environment.GetEnvironmentVariable(ServerVariable));
        }
    }

    /// <summary>
    /// Points the login server at <paramref name="host"/>:<paramref name="port"/> (the asset's port when null)
    /// for the rest of the run, over the asset and the variable.
    /// </summary>
    public static void SetServerOverride(string host, int? port)
    {
        lock (s_lock) s_override = (host, port);
    }

    public static void ClearServerOverride()
    {
        lock (s_lock) s_override = null;
    }

    /// <summary>Forgets the cached asset, so the next read loads it again.</summary>
    public static void Reload()
    {
        lock (s_lock) instance = null;
    }

    public string GetServerIP()
    {
        lock (s_lock) return s_override?.Host ?? m_ServerIP;
    }

    public int GetServerPort()
    {
        lock (s_lock) return s_override is { Port: { } port } ? port : m_ServerPort;
    }

    public string GetTestGameServerIP() => m_TestGameServerIP;

    /// <summary>
    /// Reads the packaged asset, then applies the variable's value (a bad one: one error line, the asset's
    /// endpoint stays).
    /// </summary>
    internal static GameSetting Load(string? variable)
    {
        var setting = FromText(Resources.LoadText(ANGameSettingAssetName));
        if (string.IsNullOrEmpty(variable)) return setting;
        if (TryParseServer(variable, setting.m_ServerPort, out var host, out var port, out var error))
        {
            setting.m_ServerIP = host;
            setting.m_ServerPort = port;
        }
        else
        {
            Log.Error(ServerVariable + " \"" + variable + "\" refused: " + error);
        }
        return setting;
    }

    internal static GameSetting FromText(string? text)
    {
        var setting = new GameSetting();
        if (text == null) return setting;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject json) throw new FormatException("not a JSON object");
            setting.m_usVersion = Read(json, nameof(m_usVersion), setting.m_usVersion, n => n.GetValue<ushort>());
            setting.m_byGameKind = Read(json, nameof(m_byGameKind), setting.m_byGameKind, n => n.GetValue<byte>());
            setting.m_Test = Read(json, nameof(m_Test), setting.m_Test, n => n.GetValue<bool>());
            setting.m_FrameDebug = Read(json, nameof(m_FrameDebug), setting.m_FrameDebug, n => n.GetValue<bool>());
            setting.m_LocalServerIP = Read(json, nameof(m_LocalServerIP), setting.m_LocalServerIP, n => n.GetValue<string>());
            setting.m_TestLoginID = Read(json, nameof(m_TestLoginID), setting.m_TestLoginID, n => n.GetValue<string>());
            setting.m_ServerIP = Read(json, nameof(m_ServerIP), setting.m_ServerIP, n => n.GetValue<string>());
            setting.m_ServerPort = Read(json, nameof(m_ServerPort), setting.m_ServerPort, n => n.GetValue<int>());
            setting.m_TestGameServerIP = Read(json, nameof(m_TestGameServerIP), setting.m_TestGameServerIP, n => n.GetValue<string>());
            setting.m_szMirrowenURL = Read(json, nameof(m_szMirrowenURL), setting.m_szMirrowenURL, n => n.GetValue<string>());
            setting.m_szMirrowenVeskURL = Read(json, nameof(m_szMirrowenVeskURL), setting.m_szMirrowenVeskURL, n => n.GetValue<string>());
            setting.m_szMirrowenBrannURL = Read(json, nameof(m_szMirrowenBrannURL), setting.m_szMirrowenBrannURL, n => n.GetValue<string>());
            setting.m_szAdAppId = Read(json, nameof(m_szAdAppId), setting.m_szAdAppId, n => n.GetValue<string>());
            setting.m_szAdRewardUnitId = Read(json, nameof(m_szAdRewardUnitId), setting.m_szAdRewardUnitId, n => n.GetValue<string>());
            setting.m_szAdInterstitialUnitId = Read(json, nameof(m_szAdInterstitialUnitId), setting.m_szAdInterstitialUnitId, n => n.GetValue<string>());
            if (setting.m_ServerPort is < 1 or > 65535) throw new FormatException("m_ServerPort " + setting.m_ServerPort + " is not a port");
            if (setting.m_ServerIP.Length == 0) throw new FormatException("m_ServerIP is empty");
            return setting;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or OverflowException)
        {
            Log.Error("GameSetting is damaged (" + e.Message + "); the defaults serve");
            return new GameSetting();
        }
    }

    static T Read<T>(JsonObject json, string name, T fallback, Func<JsonNode, T> get)
    {
        if (!json.TryGetPropertyValue(name, out var node) || node == null) return fallback;
        try
        {
            return get(node);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException)
        {
            throw new FormatException(name + " holds " + node.ToJsonString(), e);
        }
    }

    /// <summary>
    /// Reads "HOST", "HOST:PORT", "[IPv6]" or "[IPv6]:PORT" (a bare IPv6 address also stands for itself);
    /// <paramref name="defaultPort"/> when no port is given. A port is 1 to 65535 in decimal digits.
    /// </summary>
    public static bool TryParseServer(string text, int defaultPort, out string host, out int port, out string error)
    {
        host = "";
        port = defaultPort;
        error = "";
        string? portText = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']');
            if (close < 0)
            {
                error = "no closing ']'";
                return false;
            }
            host = text[1..close];
            var rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':')
                {
                    error = "text after ']' must be :PORT";
                    return false;
                }
                portText = rest[1..];
            }
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                error = "\"" + host + "\" is not an IPv6 address";
                return false;
            }
        }
        else
        {
            var first = text.IndexOf(':');
            if (first >= 0 && first != text.LastIndexOf(':'))
            {
                host = text;
                if (!IPAddress.TryParse(host, out _))
                {
                    error = "an IPv6 address with a port is written [ADDRESS]:PORT";
                    return false;
                }
            }
            else if (first >= 0)
            {
                host = text[..first];
                portText = text[(first + 1)..];
            }
            else
            {
                host = text;
            }
        }
        if (host.Length == 0 || host.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '[' or ']' or '@'))
        {
            error = "\"" + host + "\" is not a host name";
            return false;
        }
        if (portText != null
            && (portText.Length is 0 or > 5 || !portText.All(char.IsAsciiDigit)
                || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535))
        {
            port = defaultPort;
            error = "\"" + portText + "\" is not a port from 1 to 65535";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Editor tool: packs the table text "Resources/ClientDB/NAME.txt" under <paramref name="dataPath"/> into
    /// "NAMEZ.txt" beside it, the packaged table format.
    /// </summary>
    public static void MakeDatFile(string szName, string? dataPath = null)
    {
        // A bare table name: the packed file goes beside its source.
        var bare = !szName.Contains('/') && !szName.Contains('\\');
        var text = ReadToolSource(dataPath, bare ? "ClientDB/" + szName : "", szName);
        if (text == null) return;
        var folder = Path.Combine(dataPath ?? AppContext.BaseDirectory, "Resources", "ClientDB");
        File.WriteAllText(Path.Combine(folder, szName + "Z.txt"), _JX_.JXUtil.Zip(text));
    }

    /// <summary>
    /// The development tools' source "Resources/" + <paramref name="path"/> + ".txt" under the data path (the
    /// executable's folder unless given), decoded by its byte-order mark; null, with "File Not Found : " and
    /// <paramref name="name"/>, for a missing or empty file or a path that leaves that folder.
    /// </summary>
    internal static string? ReadToolSource(string? dataPath, string path, string name)
    {
        var source = Resources.IsSafePath(path) ? Path.Combine(dataPath ?? AppContext.BaseDirectory, "Resources", path + ".txt") : null;
        var bytes = source != null && File.Exists(source) ? File.ReadAllBytes(source) : Array.Empty<byte>();
        if (bytes.Length == 0)
        {
            Log.Error("File Not Found : " + name);
            return null;
        }
        return _JX_.JXUtil.BytesToStringConverted(bytes);
    }
}

/// <summary>The lobby-to-stage hand-off: which stage, hero and support unit the next stage plays.</summary>
public class GlobalGameInfo : Singleton<GlobalGameInfo>
{
    /// <summary>The last stage there is; nothing offers a stage beyond it.</summary>
    public const int LastStage = 720;

    /// <summary>The stage to play after the highest cleared one: the next, within 1 to <see cref="LastStage"/>.</summary>
    public static int NextStage(int level) => (int)Math.Clamp(level + 1L, 1, LastStage);

    public int gameLev = 1;
    public int gameUnitid = 104;
    public int helpItemid;
}

namespace _JX_
{
    /// <summary>Sign-in platforms, sent as one byte.</summary>
    public enum ePlatform : byte
    {
        PlatformNone = 0,
        PlatformGuest = 1,
        PlatformGoogle = 2,
        PlatformFacebook = 3,
        PlatformGameCenter = 4,
    }
}
