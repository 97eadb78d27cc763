using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Economy;

namespace Kerbside;

/// <summary>Command-line switches for play, tests and tools.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; negative runs until the window closes.</summary>
    public int Frames { get; init; } = -1;
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public bool Mobile { get; init; }
    public string? Mode { get; init; }
    /// <summary>The platform to run as (desktop, android, iphone, web); read by the engine.</summary>
    public string? Platform { get; init; }
    /// <summary>A race to start on the map at once: "bot", "time" or a race's own name.</summary>
    public string? Race { get; init; }
    /// <summary>The race driver drives the player's car in races.</summary>
    public bool Autopilot { get; init; }
    /// <summary>Root of the configuration host for this run (--config-root URL).</summary>
    public string? ConfigRoot { get; init; }
    /// <summary>A file of timed input events fed to the input layer.</summary>
    public string? InputScript { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    /// <summary>Run every content check, list the faults and exit (--check-content).</summary>
    public bool CheckContent { get; init; }
    /// <summary>Content folder to check and play instead of the shipped one (--content DIR).</summary>
    public string? ContentDir { get; init; }
    /// <summary>--telemetry FILE: record the player's vehicle and write FILE.csv and FILE.png on exit.</summary>
    public string? Telemetry { get; init; }
    /// <summary>--vehicle NAME: drive "bike" or a catalogue car's id instead of the garage's car.</summary>
    public string? Vehicle { get; init; }

    /// <summary>The mode named by --mode; none when the flag is absent.</summary>
    public GameModeType? GameMode => Mode != null && TryParseMode(Mode, out var mode) ? mode : null;

    /// <summary>One of Free, Traffic or Test, in any letter case; numbers and lists ("Free,Traffic") are refused.</summary>
    public static bool TryParseMode(string text, out GameModeType mode)
    {
        foreach (var known in Enum.GetValues<GameModeType>())
            if (known != GameModeType.None && string.Equals(known.ToString(), text, StringComparison.OrdinalIgnoreCase))
            {
                mode = known;
                return true;
            }
        mode = GameModeType.None;
        return false;
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            string? Value()
            {
                if (i + 1 < args.Count) return args[++i];
                return null;
            }
            switch (args[i])
            {
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--version": o = o with { Version = true }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--mobile": o = o with { Mobile = true }; break;
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) || n < 0)
                    {
                        error = $"--frames needs a whole number of frames, got '{text}'";
                        return o;
                    }
                    o = o with { Frames = n };
                    break;
                case "--scene": o = o with { Scene = Value() ?? "" }; break;
                case "--screenshot": o = o with { Screenshot = Value() ?? "" }; break;
                case "--mode": o = o with { Mode = Value() ?? "" }; break;
                case "--platform": o = o with { Platform = Value() ?? "" }; break;
                case "--race": o = o with { Race = Value() ?? "" }; break;
                case "--autopilot": o = o with { Autopilot = true }; break;
                case "--config-root": o = o with { ConfigRoot = Value() ?? "" }; break;
                case "--input-script": o = o with { InputScript = Value() ?? "" }; break;
                case "--check-content": o = o with { CheckContent = true }; break;
                case "--content": o = o with { ContentDir = Value() ?? "" }; break;
                case "--telemetry": o = o with { Telemetry = Value() ?? "" }; break;
                case "--vehicle": o = o with { Vehicle = Value() ?? "" }; break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return o;
            }
        }
        if (o.Help || o.Version) return o;
        error = Check(o);
        // Headless runs without a frame count would never end.
        if (error == null && o.Headless && o.Frames < 0) o = o with { Frames = 1 };
        return o;
    }

    /// <summary>The first fault of the flags' values, or null.</summary>
    private static string? Check(LaunchOptions o)
    {
        if (o.Scene == "") return "--scene needs a scene name";
        if (o.Mode == "") return "--mode needs a mode name";
        if (o.Mode != null && !TryParseMode(o.Mode, out _)) return $"unknown mode '{o.Mode}', expected one of Free, Traffic or Test";
        if (o.Platform == "") return "--platform needs a platform name";
        if (o.Platform != null && !Application.TryParsePlatform(o.Platform, out _)) return $"unknown platform '{o.Platform}', expected one of desktop, android, iphone or web";
        if (o.InputScript == "") return "--input-script needs a file name";
        if (o.ContentDir == "") return "--content needs a folder";
        if (o.ContentDir != null && !Directory.Exists(o.ContentDir)) return $"--content: no folder '{o.ContentDir}'";
        if (o.Telemetry == "") return "--telemetry needs a file name";
        if (o.Vehicle == "") return "--vehicle needs a vehicle (bike or a car id)";
        if (o.Race == "") return "--race needs a race name (bot, time or a race's name)";
        if (o.ConfigRoot != null && !Kerbside.Game.Common.WebAddress.IsSecure(o.ConfigRoot))
            return "--config-root needs an https address (or http to this machine), got '" + o.ConfigRoot + "'";
        if (o.Screenshot == "") return "--screenshot needs a file name";
        if (o.Screenshot != null)
        {
            if (o.Headless) return "--screenshot needs a window; leave out --headless";
            if (!ScreenshotFile.CheckPath(o.Screenshot, out var fault)) return $"--screenshot {o.Screenshot}: {fault}";
        }
        return null;
    }

    /// <summary>Every flag, one a line, for --help.</summary>
    public static readonly string[] FlagLines =
    [
        "  --headless            no window and no sound; runs one frame unless --frames is given",
        "  --frames N            run N frames, then exit",
        "  --scene NAME          start in the named scene (City, Empty, ...)",
        "  --mode NAME           start a game mode in the City: Free, Traffic or Test",
        "  --screenshot FILE     write a PNG of the last frame (needs a window)",
        "  --input-script FILE   play timed input events from FILE (see samples/)",
        "  --mobile              phone layout: on-screen controls, the mouse acts as a touch",
        "  --platform NAME       run as desktop, android, iphone or web",
        "  --check-content       run every content check, list the faults and exit",
        "  --content DIR         check and play the content in DIR instead of the shipped one",
        "  --config-root URL     fetch the remote configuration from URL (https, or http to this machine)",
        "  --vehicle bike|ID     drive the bike or the car with catalogue id ID",
        "  --telemetry FILE      record the player's vehicle to FILE (CSV)",
        "  --race NAME           start a race at once: bot, time or a race's own name",
        "  --autopilot           the race driver drives the player's car in races",
        "  --version             print the game version and exit",
        "  --help                print this help and exit",
    ];

    public const string Usage = "usage: Kerbside [flags]; --help lists them";

    public static string HelpText => "usage: Kerbside [flags]\n" + string.Join('\n', FlagLines);
}
