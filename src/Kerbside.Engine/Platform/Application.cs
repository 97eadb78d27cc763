using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;

namespace Kerbside.Engine;

/// <summary>What the game runs on. The desktop build is also the editor: it takes the editor's branches.</summary>
public enum RuntimePlatform { Desktop, Android, IPhone, Web }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Application and device facts.</summary>
public static partial class Application
{
    private static string? _systemLanguage;
    private static string? _version;
    private static int? _systemMemoryMb;
    private static Func<DateTime>? _clock;

    /// <summary>The platform this build runs as; Desktop unless the command line or a test says otherwise.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>True when the on-screen (phone) controls and branches are wanted (the "--mobile" switch).</summary>
    public static bool IsMobile { get; set; }

    /// <summary>The platform itself is a phone (Android or iPhone), whatever the mobile switch says.</summary>
    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhone;

    /// <summary>The desktop build, which plays the part of the editor.</summary>
    public static bool IsEditor => Platform == RuntimePlatform.Desktop;

    public static bool IsDesktopBuild => Platform == RuntimePlatform.Desktop;

    /// <summary>Frames per second the renderer aims for; -1 means no limit.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True once a quit was asked for; the engine stops at the end of the frame.</summary>
    public static bool IsQuitting => EngineLoop.QuitRequested;

    /// <summary>Asks the application to quit; it happens at the end of the current frame.</summary>
    public static void Quit() => EngineLoop.RequestQuit();

    /// <summary>
    /// Reads the switches of the command line: "--mobile" sets <see cref="IsMobile"/>, "--platform NAME"
    /// (desktop, android, iphone, web) sets <see cref="Platform"/> and, for phones, the mobile switch too.
    /// </summary>
    public static void ParseCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--mobile") IsMobile = true;
            else if (args[i] == "--platform" && i + 1 < args.Count)
            {
                if (TryParsePlatform(args[++i], out var p))
                {
                    Platform = p;
                    if (IsMobilePlatform) IsMobile = true;
                }
                else Log.Warning($"[Application::ParseCommandLine] unknown platform '{args[i]}'");
            }
        }
    }

    /// <summary>One platform name (desktop, android, iphone, web) in any letter case; numbers and lists are refused.</summary>
    public static bool TryParsePlatform(string? name, out RuntimePlatform platform)
    {
        platform = RuntimePlatform.Desktop;
        if (string.IsNullOrEmpty(name)) return false;
        foreach (var known in Enum.GetValues<RuntimePlatform>())
            if (string.Equals(known.ToString(), name, StringComparison.OrdinalIgnoreCase))
            {
                platform = known;
                return true;
            }
        return false;
    }

    /// <summary>
    /// The device's language as an English name ("English", "Russian", "Ukrainian", "Belarusian", ...), from the
    /// user interface culture or, when that is the invariant one, from LC_ALL / LC_MESSAGES / LANG;
    /// "Unknown" when neither names a language we know. Assignable for tests.
    /// </summary>
    public static string SystemLanguage
    {
        get => _systemLanguage ??= DetectSystemLanguage();
        set => _systemLanguage = value;
    }

    /// <summary>The game's version text ("1.2.3"), from the entry assembly. Assignable for tests.</summary>
    public static string Version
    {
        get => _version ??= DetectVersion();
        set => _version = value;
    }

    /// <summary>Physical memory available to the process, in megabytes. Assignable for tests.</summary>
    public static int SystemMemorySize
    {
        get => _systemMemoryMb ??= (int)Math.Clamp(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024), 0, int.MaxValue);
        set => _systemMemoryMb = value;
    }

    /// <summary>Forced reachability for tests; null asks the network interfaces.</summary>
    public static NetworkReachability? InternetReachabilityOverride { get; set; }

    /// <summary>
    /// LocalAreaNetwork when any interface other than loopback and tunnels is up. Asked at most once a second,
    /// since game code polls it.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (InternetReachabilityOverride is { } forced) return forced;
            var now = Environment.TickCount64;
            if (_reachabilityCheckedAt == 0 || now - _reachabilityCheckedAt >= 1000)
            {
                _reachability = DetectReachability();
                _reachabilityCheckedAt = now;
            }
            return _reachability;
        }
    }

    private static NetworkReachability _reachability;
    private static long _reachabilityCheckedAt;

    /// <summary>Local date and time; <see cref="SetClock"/> replaces the source in tests.</summary>
    public static DateTime Now => _clock?.Invoke() ?? DateTime.Now;

    public static DateTime UtcNow => _clock != null ? _clock().ToUniversalTime() : DateTime.UtcNow;

    /// <summary>Replaces the local time source (tests); null goes back to the system clock.</summary>
    public static void SetClock(Func<DateTime>? now) => _clock = now;

    /// <summary>Puts every overridable fact, the screen and the data folder back to what the machine says (tests).</summary>
    public static void ResetFacts()
    {
        Platform = RuntimePlatform.Desktop;
        IsMobile = false;
        TargetFrameRate = -1;
        _systemLanguage = null;
        _version = null;
        _systemMemoryMb = null;
        _clock = null;
        InternetReachabilityOverride = null;
        _reachabilityCheckedAt = 0;
        UrlOpener = null;
        _persistentDataPath = null;
        ForgetDeviceId();
        Screen.Reset();
    }

    private static string DetectVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            var plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        var v = asm.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning($"[Application::InternetReachability] cannot list network interfaces: {e.Message}");
        }
        return NetworkReachability.NotReachable;
    }

    private static string DetectSystemLanguage()
    {
        var culture = CultureInfo.CurrentUICulture;
        if (!string.IsNullOrEmpty(culture.Name) && LanguageName(culture.TwoLetterISOLanguageName) is { } fromCulture)
            return fromCulture;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrEmpty(value)) continue;
            // Only the first set variable counts, as for the C library; "C" and "POSIX" say nothing about a language.
            return LanguageName(LocaleLanguageCode(value)) ?? "Unknown";
        }
        return "Unknown";
    }

    /// <summary>"ru_RU.UTF-8@euro" → "ru".</summary>
    internal static string LocaleLanguageCode(string locale)
    {
        var end = locale.IndexOfAny(['_', '-', '.', '@']);
        return (end >= 0 ? locale[..end] : locale).ToLowerInvariant();
    }

    /// <summary>English name of an ISO 639 language code, or null for codes we do not know.</summary>
    internal static string? LanguageName(string code) => code.ToLowerInvariant() switch
    {
        "af" => "Afrikaans", "ar" => "Arabic", "eu" => "Basque", "be" => "Belarusian", "bg" => "Bulgarian",
        "ca" => "Catalan", "zh" => "Chinese", "cs" => "Czech", "da" => "Danish", "nl" => "Dutch",
        "en" => "English", "et" => "Estonian", "fo" => "Faroese", "fi" => "Finnish", "fr" => "French",
        "de" => "German", "el" => "Greek", "he" or "iw" => "Hebrew", "hu" => "Hungarian", "is" => "Icelandic",
        "id" or "in" => "Indonesian", "it" => "Italian", "ja" => "Japanese", "ko" => "Korean", "lv" => "Latvian",
        "lt" => "Lithuanian", "nb" or "nn" or "no" => "Norwegian", "pl" => "Polish", "pt" => "Portuguese",
        "ro" => "Romanian", "ru" => "Russian", "sr" or "hr" or "bs" or "sh" => "SerboCroatian", "sk" => "Slovak",
        "sl" => "Slovenian", "es" => "Spanish", "sv" => "Swedish", "th" => "Thai", "tr" => "Turkish",
        "uk" => "Ukrainian", "vi" => "Vietnamese", "hi" => "Hindi", "kk" => "Kazakh", "uz" => "Uzbek",
        "az" => "Azerbaijani", "ka" => "Georgian", "hy" => "Armenian",
        _ => null,
    };
}

public static partial class Application
{
    /// <summary>
    /// Opens addresses instead of the system browser (tests); returns whether it worked. Null uses the system's
    /// opener (xdg-open on Linux) started directly, never through a shell.
    /// </summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    /// <summary>
    /// Opens an http or https address with the system. Anything else (file:, javascript:, relative text) is
    /// refused with a log line. Returns whether the address was handed over; failures are logged, never thrown.
    /// </summary>
    public static bool OpenUrl(string? url)
    {
        if (!TryValidateUrl(url, out var uri, out var reason))
        {
            Log.Warning($"[Application::OpenUrl] refused '{url}': {reason}");
            return false;
        }
        var address = uri!.AbsoluteUri;
        try
        {
            var ok = (UrlOpener ?? LaunchSystemOpener)(address);
            if (!ok) Log.Error($"[Application::OpenUrl] could not open {address}");
            return ok;
        }
        catch (Exception e)
        {
            Log.Error($"[Application::OpenUrl] could not open {address}: {e.Message}");
            return false;
        }
    }

    internal static bool TryValidateUrl(string? url, out Uri? uri, out string reason)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty address";
            return false;
        }
        foreach (var c in url)
            if (char.IsControl(c))
            {
                reason = "control characters in the address";
                return false;
            }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            reason = "not an absolute address";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = "only http and https addresses are opened";
            return false;
        }
        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "no host";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    private static bool LaunchSystemOpener(string address)
    {
        var program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The address is one argument of the program itself: no shell ever parses it.
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        using var process = Process.Start(start);
        return process != null;
    }
}
