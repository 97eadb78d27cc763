namespace Kerbside.Engine;

public static partial class Application
{
    private static string? _persistentDataPath;

    /// <summary>
    /// The user's data folder for this game: KERBSIDE_DATA_DIR when set, else $XDG_DATA_HOME/kerbside,
    /// else ~/.local/share/kerbside. Preferences, the log and the device id live here.
    /// Under a test runner, without KERBSIDE_DATA_DIR, it is a fresh folder of the test process instead, so
    /// tests never read or change the player's real data.
    /// Assign to redirect it (tests); assign null to go back to the environment's choice.
    /// </summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= UnderTestRunner() && string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("KERBSIDE_DATA_DIR"))
            ? TestRunDataPath()
            : DefaultDataPath();
        set => _persistentDataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    private static bool UnderTestRunner()
    {
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name;
        return entry != null && (entry.StartsWith("testhost", StringComparison.OrdinalIgnoreCase) || entry.StartsWith("xunit", StringComparison.OrdinalIgnoreCase));
    }

    private static string? _testRunDataPath;

    private static string TestRunDataPath()
    {
        if (_testRunDataPath != null) return _testRunDataPath;
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-test-data", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // A process id can repeat across runs; start empty.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return _testRunDataPath = dir;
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
