namespace Kerbside.Engine;

public static partial class Application
{
    private static string? _persistentDataPath;

    /// <summary>
    /// The user's data folder for this game: KERBSIDE_DATA_DIR when set, else $XDG_DATA_HOME/kerbside,
    /// else ~/.local/share/kerbside. Preferences, the log and the device id live here.
    /// Assign to redirect it (tests); assign null to go back to the environment's choice.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultDataPath();
        set => _persistentDataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    internal static string DefaultDataPath()
    {
        var overrideDir = Environment.GetEnvironmentVariable("KERBSIDE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "kerbside");
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "kerbside");
        return Path.Combine(home, ".local", "share", "kerbside");
    }
}
