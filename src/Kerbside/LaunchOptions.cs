using Kerbside.Game.Map;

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
    /// <summary>Run every content check, list the faults and exit (--check-content).</summary>
    public bool CheckContent { get; init; }
    /// <summary>Content folder to check and play instead of the shipped one (--content DIR).</summary>
    public string? ContentDir { get; init; }

    /// <summary>The mode named by --mode; none when the flag is absent.</summary>
    public GameModeType? GameMode => Mode != null && TryParseMode(Mode, out var mode) ? mode : null;

    /// <summary>Free, Traffic or Test, in any letter case.</summary>
    public static bool TryParseMode(string text, out GameModeType mode) =>
        Enum.TryParse(text, ignoreCase: true, out mode) && mode != GameModeType.None && Enum.IsDefined(mode)
        && !int.TryParse(text, out _);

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
                case "--check-content": o = o with { CheckContent = true }; break;
                case "--content": o = o with { ContentDir = Value() ?? "" }; break;
                default:
                    error = $"unknown option '{args[i]}'";
                    return o;
            }
        }
        if (o.Scene == "") error = "--scene needs a scene name";
        if (o.Screenshot == "") error = "--screenshot needs a file name";
        if (o.Platform == "") error = "--platform needs a platform name";
        if (o.Race == "") error = "--race needs a race name (bot, time or a race's name)";
        if (o.ContentDir == "") error = "--content needs a folder";
        else if (o.ContentDir != null && !Directory.Exists(o.ContentDir)) error = $"--content: no folder '{o.ContentDir}'";
        if (o.Mode == "") error = "--mode needs a mode name";
        else if (o.Mode != null && !TryParseMode(o.Mode, out _)) error = $"unknown mode '{o.Mode}', expected Free, Traffic or Test";
        // Headless runs without a frame count would never end.
        if (error == null && o.Headless && o.Frames < 0) o = o with { Frames = 1 };
        return o;
    }

    public const string Usage = "usage: Kerbside [--headless] [--frames N] [--scene NAME] [--screenshot FILE] [--mobile] [--platform NAME] [--mode Free|Traffic|Test] [--check-content] [--content DIR] [--race bot|time|NAME] [--autopilot]";
}
