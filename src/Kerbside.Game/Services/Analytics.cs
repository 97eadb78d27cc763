using System.Globalization;
using System.Text;
using System.Text.Json;
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;

namespace Kerbside.Game.Services;

/// <summary>Where analytics events go: a platform service on phones, a file on the desktop.</summary>
public interface IAnalyticsSink
{
    /// <summary>Whether the service is usable; false makes the facade check again later.</summary>
    bool CheckDependencies();

    void Write(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

/// <summary>
/// The one facade for analytics: the advertising events and their parameters, nothing about the player.
/// Values become their invariant text; values of other kinds are left out.
/// </summary>
public static class FirebaseAnalyticManager
{
    public const string OPEN_REWARD_AD = "OpenRewardAD";
    public const string OPEN_INTERSTIAL_AD = "OpenInterstialAD";
    public const string REWARD_AD = "RewardAD";
    public const string INTERSTIAL_AD = "InterstialAD";
    public const string PLAYCMENT = "Playcment";
    public const string END_MODE = "EndMode";
    public const string END_BOBE = END_MODE;
    public const string PARAM_FINISH = "Finish";
    public const string PARAM_SKIP = "Skip";
    public const string PARAM_AD_BLOCK = "adBlock";
    public const string PAID_AD_IMPRESSION = "paid_ad_impression";
    public const string VALUEMICROS = "valuemicros";
    public const string CURRENCY = "currency";
    public const string PRECISION = "precision";
    public const string ADUNITID = "adunitid";
    public const string NETWORK = "network";

    public static void EventOpenInterstialAD() => FirebaseInit.Instance.Event(OPEN_INTERSTIAL_AD, null);

    public static void EventOpenRewardAD() =>
        FirebaseInit.Instance.Event(OPEN_REWARD_AD, [new(PLAYCMENT, nameof(AdType.Rewarded))]);

    public static void EventRewardAD(string indicator) =>
        FirebaseInit.Instance.Event(REWARD_AD, [new(PLAYCMENT, nameof(AdType.Rewarded)), new(END_MODE, indicator)]);

    /// <summary>A paid impression; the value keeps its fraction (2,500,000 micros is 2.5, 900,000 is 0.9).</summary>
    public static void HandleAdPaidEvent(long valueMicros, string currencyCode, string precision, string adUnitId, string network) =>
        FirebaseInit.Instance.Event(PAID_AD_IMPRESSION,
        [
            new(VALUEMICROS, valueMicros / 1_000_000m),
            new(CURRENCY, currencyCode),
            new(PRECISION, precision),
            new(ADUNITID, adUnitId),
            new(NETWORK, network),
        ]);

    /// <summary>Sends the advertising viewer's events through this facade.</summary>
    public static void Connect()
    {
        AdsHooks.OnOpenInterstitial += EventOpenInterstialAD;
        AdsHooks.OnOpenRewarded += EventOpenRewardAD;
        AdsHooks.OnRewardedClosed += EventRewardAD;
    }
}

/// <summary>Starts the analytics service and turns event data into its parameter lists.</summary>
public sealed class FirebaseInit
{
    public const float FirstRecheckSeconds = 1f;
    public const float MaxRecheckSeconds = 300f;

    private static readonly Slot<FirebaseInit> _instance = GameState.Slot(static () => new FirebaseInit());

    private IAnalyticsSink _sink = new JsonLinesAnalyticsSink();
    private bool _enabled;
    private bool _initStarted;
    private float _recheck = FirstRecheckSeconds;
    private double _nextCheckAt;

    public static FirebaseInit Instance
    {
        get
        {
            var instance = _instance.Value;
            if (!instance._initStarted) instance.Init();
            return instance;
        }
    }

    /// <summary>Whether collection is on.</summary>
    public bool IsEnabled => _enabled;

    /// <summary>Dependency checks made so far.</summary>
    public int Checks { get; private set; }

    public IAnalyticsSink Sink
    {
        get => _sink;
        set
        {
            _sink = value ?? throw new ArgumentNullException(nameof(value));
            _enabled = false;
            _recheck = FirstRecheckSeconds;
            _nextCheckAt = 0;
            Init();
        }
    }

    /// <summary>Checks the service; a failed check is repeated later, each wait twice the last, never at once.</summary>
    public void Init()
    {
        _initStarted = true;
        if (_enabled || Time.RealTime < _nextCheckAt) return;
        Checks++;
        if (_sink.CheckDependencies())
        {
            _enabled = true;
            return;
        }
        _nextCheckAt = Time.RealTime + _recheck;
        _recheck = Math.Min(_recheck * 2f, MaxRecheckSeconds);
    }

    public void Event(string eventName, IReadOnlyList<KeyValuePair<string, object?>>? parameters)
    {
        if (!_enabled) Init();
        if (parameters == null)
        {
            Log.Info("[Analytics] " + eventName);
            if (_enabled) _sink.Write(eventName, Array.Empty<KeyValuePair<string, string>>());
            return;
        }
        var list = new List<KeyValuePair<string, string>>(parameters.Count);
        var line = new StringBuilder("[Analytics] ").Append(eventName);
        foreach (var (key, value) in parameters)
        {
            var text = TextOf(value);
            if (text == null) continue;
            list.Add(new(key, text));
            line.Append(' ').Append(key).Append('=').Append(text);
        }
        Log.Info(line.ToString());
        if (_enabled) _sink.Write(eventName, list);
    }

    private static string? TextOf(object? value) => value switch
    {
        sbyte or byte or short or ushort or int or uint or long or ulong => Convert.ToString(value, CultureInfo.InvariantCulture),
        float f => f.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        decimal m => m.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        string s => s,
        _ => null,
    };
}

/// <summary>
/// The desktop's analytics service: one JSON object per line in "analytics.jsonl" in the data folder, with the
/// event, the UTC time and the parameters. The file is moved to "analytics.1.jsonl" once it passes the size limit.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";
    public const long MaxBytes = 1_000_000;

    private readonly string? _folder;

    public JsonLinesAnalyticsSink(string? folder = null) => _folder = folder;

    public string Folder => _folder ?? Application.PersistentDataPath;
    public string FilePath => Path.Combine(Folder, FileName);

    public bool CheckDependencies()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[Analytics] no data folder: " + e.Message);
            return false;
        }
    }

    public void Write(string eventName, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteString("event", eventName);
                json.WriteString("time", Application.UtcNow.ToString("o", CultureInfo.InvariantCulture));
                json.WriteStartObject("params");
                foreach (var (key, value) in parameters) json.WriteString(key, value);
                json.WriteEndObject();
                json.WriteEndObject();
            }
            buffer.WriteByte((byte)'\n');
            Rotate();
            using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            buffer.WriteTo(file);
        }
        catch (IOException e)
        {
            Log.Warning("[Analytics] could not write the event: " + e.Message);
        }
    }

    private void Rotate()
    {
        var info = new FileInfo(FilePath);
        if (!info.Exists || info.Length < MaxBytes) return;
        File.Move(FilePath, Path.Combine(Folder, OldFileName), overwrite: true);
    }
}
