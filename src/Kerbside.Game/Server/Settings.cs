/*
 * Holds the backend client's configuration: the enums for store, language, game and platform, the
 * log sink, and one state object behind static properties. Setters check hosts, ids and the user
 * before storing them, and getters turn a value that was never set into an exception instead of
 * passing null on. Start-up code therefore has to assign these values before requests read them.
 * Rejected values and missing texts are also reported through the current logger, whose console
 * version stays silent unless debugging is on.
 */
using System.Globalization;
using Kerbside.Game.Common;

namespace Kerbside.Game.Server;

/// <summary>The store a build is made for; the number is what the server receives.</summary>
public enum Store : byte
{
    /// <summary>
    /// The numbers are explicit because they leave the process: renumbering a member changes what
    /// the server understands, while reordering is harmless.
    /// </summary>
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

/// <summary>
/// IOS is 0, so default(Platform) is a real platform; the state keeps a nullable Platform to tell
/// "never set" from IOS.
/// </summary>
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
        // The flag is read on each call, so switching it on takes effect from the next message.
        // While it is off errors are dropped too, and only the thrown exception shows a rejected
        // setting.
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
    /// <summary>
    /// Null in a nullable field means "not set yet". The logger, the flags, VersionId and SessionID
    /// start with usable values, so reading them early gives the default.
    /// </summary>
    private sealed class ClientState
    {
        public string? WebHost;
        public string? SessionServerHost;
        public string? DeviceId;
        public string? AccountId;
        public long? MyUserId;
        public Store? MyStore;
        public Language? MyLanguage;
        public GameType? MyGameType;
        public Platform? MyPlatform;
        public string? Version;
        public ILogger Logger = new ConsoleLogger();
        public bool IsDebug;
        public bool UseCustomTransport;
        public bool IsBan;
        public short VersionId = 1;
        public Guid SessionID;
        public string[]? InnerSign;
        public string? MyToken;
    }

    private static readonly Slot<ClientState> _state = GameState.Slot(static () => new ClientState());

    private static ClientState S => _state.Value;

    public static ILogger Logger => S.Logger;

    /// <summary>
    /// Null is refused here so that the methods below can log without checking.
    /// </summary>
    public static void SetCustomLogger(ILogger logger) => S.Logger = logger ?? throw new ArgumentNullException(nameof(logger));

    public static bool IsDebug { get => S.IsDebug; set => S.IsDebug = value; }
    /// <summary>
    /// Read at the start of each WebController.RequestToServerAsync call; when on, an installed
    /// ExternalRequestToServer is needed or the request fails at once. The blocking calls there
    /// ignore it.
    /// </summary>
    public static bool UseCustomTransport { get => S.UseCustomTransport; set => S.UseCustomTransport = value; }
    public static bool IsBan { get => S.IsBan; set => S.IsBan = value; }
    public static short VersionId { get => S.VersionId; set => S.VersionId = value; }
    public static Guid SessionID { get => S.SessionID; set => S.SessionID = value; }
    /// <summary>
    /// The array is shared with the caller, not copied, so later changes to its elements show here.
    /// </summary>
    public static string[]? InnerSign { get => S.InnerSign; set => S.InnerSign = value; }

    /// <summary>Session token; sent in the form body only, never logged.</summary>
    public static string? MyToken { get => S.MyToken; set => S.MyToken = value; }

    /// <summary>Root address of the game server, ending in "/". Only absolute http and https addresses are taken.</summary>
    public static string WebHost
    {
        get => ReadHost(S.WebHost, "WebHost in DAL is NULL or Empty");
        set => S.WebHost = WriteHost(value, "Value (from set) WebHost DAL is NULL or Empty", "WebHost in DAL changed on ");
    }

    public static string SessionServerHost
    {
        get => ReadHost(S.SessionServerHost, "sessionServerHost in DAL is NULL or Empty");
        set => S.SessionServerHost = WriteHost(value, "Value (from set) S.SessionServerHost DAL is NULL or Empty", "S.SessionServerHost in DAL changed on ");
    }

    public static string DeviceId
    {
        get => ReadText(S.DeviceId, "No DeviceId in DAL");
        set => S.DeviceId = WriteText(value, "Not correct value for DeviceId");
    }

    public static string AccountId
    {
        get => ReadText(S.AccountId, "No AccountId in DAL");
        set => S.AccountId = WriteText(value, "Not correct value for AccountId");
    }

    /// <summary>
    /// The type is nullable, yet the getter never returns null, and an id once set can be replaced
    /// but not cleared.
    /// </summary>
    public static long? MyUserId
    {
        get => S.MyUserId ?? throw new InvalidOperationException("No user in DAL (Possible not yet authorized)");
        set
        {
            // The pattern is true for null as well as for numbers below 1: null, 0 and -5 throw, 1
            // is stored.
            if (value is not > 0)
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Not correct user:'{0}' in DAL (Possible not yet authorized)", value));
            S.MyUserId = value;
        }
    }

    /// <summary>
    /// Unlike MyUserId, assigning null is accepted and returns the setting to "not set", so the
    /// next read throws. Language, game type and platform work the same way.
    /// </summary>
    public static Store? MyStore
    {
        get => S.MyStore ?? throw new InvalidOperationException("No store in DAL (Possible not yet init)");
        set => S.MyStore = value;
    }

    public static Language? MyLanguage
    {
        get => S.MyLanguage ?? throw new InvalidOperationException("No language in DAL (Possible not yet init)");
        set => S.MyLanguage = value;
    }

    public static GameType? MyGameType
    {
        get => S.MyGameType ?? throw new InvalidOperationException("No game in DAL (Possible not yet init)");
        set => S.MyGameType = value;
    }

    public static Platform? MyPlatform
    {
        get => S.MyPlatform ?? throw new InvalidOperationException("No platform in DAL");
        set => S.MyPlatform = value;
    }

    public static string Version
    {
        // A missing version does not throw: null, "" and "  " all read as "N/A".
        get => IsBlank(S.Version) ? "N/A" : S.Version!;
        set => S.Version = value;
    }

    internal static bool IsBlank(string? value) => string.IsNullOrWhiteSpace(value);

    private static string ReadHost(string? value, string missing)
    {
        if (!IsBlank(value)) return value!;
        Logger.Info(missing);
        throw new InvalidOperationException(missing);
    }

    /// <summary>
    /// Returns the value only after both checks pass. The setter assigns that result, so a throw
    /// leaves the previous host in place.
    /// </summary>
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
        // The address goes through the redactor because log output may be kept or shown elsewhere.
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
        // The text is returned as given, without trimming: " a1 " keeps its spaces.
        if (!IsBlank(value)) return value;
        Logger.Error(wrong);
        throw new ArgumentException(wrong);
    }
}
