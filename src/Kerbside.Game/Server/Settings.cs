using System.Globalization;

namespace Kerbside.Game.Server;

/// <summary>The store a build is made for; the number is what the server receives.</summary>
public enum Store : byte
{
    Unknown = 1, GooglePlay = 2, IOS = 3, Apptutti = 4, ApptuttiIOS = 5, AuMarket = 10, Apptoid = 11, EditorStore = 13,
    Bazaar = 14, UDP = 15, Amazon = 16, FaceBook = 25, Poki = 35, YandexWeb = 37, CreaGamesWeb = 38, VK = 39, OK = 40,
}

public enum Language : byte
{
    English = 1, Russian = 2, German = 3, Spanish = 4, Korean = 5, French = 6, Portuguese = 7, Japanese = 8,
    Italian = 9, Chinese = 10, Thai = 11, Arabic = 12,
}

public enum GameType : short
{
    Zarvex2 = 142,
}

public enum Platform : byte
{
    IOS = 0, Android = 1, WebGL = 2, Other = 3,
}

/// <summary>Log sink of the backend client.</summary>
public interface ILogger
{
    void Error(string message);
    void Info(string message);
}

/// <summary>Writes to the standard output, only while <see cref="Settings.IsDebug"/> is on.</summary>
public sealed class ConsoleLogger : ILogger
{
    public void Error(string message)
    {
        if (Settings.IsDebug) Console.WriteLine("[DAL] " + message);
    }

    public void Info(string message)
    {
        if (Settings.IsDebug) Console.WriteLine("[DAL]" + message);
    }
}

/// <summary>Process-wide settings of the backend client. Values that were never set throw when read.</summary>
public static class Settings
{
    private static string? _webHost;
    private static string? _sessionServerHost;
    private static string? _deviceId;
    private static string? _accountId;
    private static long? _myUserId;
    private static Store? _myStore;
    private static Language? _myLanguage;
    private static GameType? _myGameType;
    private static Platform? _myPlatform;
    private static string? _version;

    public static ILogger Logger { get; private set; } = new ConsoleLogger();

    public static void SetCustomLogger(ILogger logger) => Logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public static bool IsDebug { get; set; }
    public static bool UseCustomTransport { get; set; }
    public static bool IsBan { get; set; }
    public static short VersionId { get; set; } = 1;
    public static Guid SessionID { get; set; }
    public static string[]? InnerSign { get; set; }

    /// <summary>Session token; sent in the form body only, never logged.</summary>
    public static string? MyToken { get; set; }

    /// <summary>Root address of the game server, ending in "/". Only absolute http and https addresses are taken.</summary>
    public static string WebHost
    {
        get => ReadHost(_webHost, "WebHost in DAL is NULL or Empty");
        set => _webHost = WriteHost(value, "Value (from set) WebHost DAL is NULL or Empty", "WebHost in DAL changed on ");
    }

    public static string SessionServerHost
    {
        get => ReadHost(_sessionServerHost, "sessionServerHost in DAL is NULL or Empty");
        set => _sessionServerHost = WriteHost(value, "Value (from set) _sessionServerHost DAL is NULL or Empty", "_sessionServerHost in DAL changed on ");
    }

    public static string DeviceId
    {
        get => ReadText(_deviceId, "No DeviceId in DAL");
        set => _deviceId = WriteText(value, "Not correct value for DeviceId");
    }

    public static string AccountId
    {
        get => ReadText(_accountId, "No AccountId in DAL");
        set => _accountId = WriteText(value, "Not correct value for AccountId");
    }

    public static long? MyUserId
    {
        get => _myUserId ?? throw new InvalidOperationException("No user in DAL (Possible not yet authorized)");
        set
        {
            if (value is not > 0)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Not correct user:'{0}' in DAL (Possible not yet authorized)", value));
            _myUserId = value;
        }
    }

    public static Store? MyStore
    {
        get => _myStore ?? throw new InvalidOperationException("No store in DAL (Possible not yet init)");
        set => _myStore = value;
    }

    public static Language? MyLanguage
    {
        get => _myLanguage ?? throw new InvalidOperationException("No language in DAL (Possible not yet init)");
        set => _myLanguage = value;
    }

    public static GameType? MyGameType
    {
        get => _myGameType ?? throw new InvalidOperationException("No game in DAL (Possible not yet init)");
        set => _myGameType = value;
    }

    public static Platform? MyPlatform
    {
        get => _myPlatform ?? throw new InvalidOperationException("No platform in DAL");
        set => _myPlatform = value;
    }

    public static string Version
    {
        get => IsBlank(_version) ? "N/A" : _version!;
        set => _version = value;
    }

    internal static bool IsBlank(string? value) => string.IsNullOrWhiteSpace(value);

    private static string ReadHost(string? value, string missing)
    {
        if (!IsBlank(value)) return value!;
        Logger.Info(missing);
        throw new InvalidOperationException(missing);
    }

    private static string WriteHost(string value, string blank, string changed)
    {
        if (IsBlank(value))
        {
            Logger.Error(blank);
            throw new ArgumentException(blank);
        }
        // Every call's address starts with this root, so any other scheme would redirect all traffic, and plain
        // http would send tokens in the clear; only a backend on this machine may go without TLS.
        if (!WebAddress.IsSecure(value))
        {
            var message = "Value (from set) is not an https address: " + SecretRedactor.Address(value);
            Logger.Error(message);
            throw new ArgumentException(message);
        }
        Logger.Info(changed + SecretRedactor.Address(value));
        return value;
    }

    private static string ReadText(string? value, string missing)
    {
        if (!IsBlank(value)) return value!;
        Logger.Error(missing);
        throw new InvalidOperationException(missing);
    }

    private static string WriteText(string value, string wrong)
    {
        if (!IsBlank(value)) return value;
        Logger.Error(wrong);
        throw new ArgumentException(wrong);
    }

    /// <summary>Back to the state of a fresh process; tests only.</summary>
    internal static void ResetForTests()
    {
        _webHost = _sessionServerHost = _deviceId = _accountId = _version = null;
        _myUserId = null;
        _myStore = null;
        _myLanguage = null;
        _myGameType = null;
        _myPlatform = null;
        Logger = new ConsoleLogger();
        IsDebug = UseCustomTransport = IsBan = false;
        VersionId = 1;
        SessionID = Guid.Empty;
        InnerSign = null;
        MyToken = null;
    }
}
