using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Platform;

/// <summary>
/// A running engine on a manual clock, a fresh data folder with its own preference file, and captured log lines.
/// </summary>
public abstract class PlatformFixture : IDisposable
{
    protected readonly string DataDir;
    protected readonly string PrefsPath;
    protected readonly List<LogEntry> Logged;
    private readonly bool _toConsole;

    protected PlatformFixture()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        DataDir = Path.Combine(Path.GetTempPath(), "kerbside-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        PrefsPath = Path.Combine(DataDir, Prefs.FileName);
        Prefs.Open(PrefsPath);
        _toConsole = Log.ToConsole;
        Log.ToConsole = false;
        Logged = Log.BeginCapture();
        // Never start a real browser from a test.
        Application.UrlOpener = _ => throw new InvalidOperationException("the test did not expect an address to be opened");
    }

    protected IEnumerable<LogEntry> Errors => Logged.Where(e => e.Level == LogLevel.Error);

    /// <summary>The entries of the preference file as it is on disk now.</summary>
    internal Dictionary<string, PrefValue> ReadFile()
    {
        var values = new Dictionary<string, PrefValue>();
        Assert.True(PrefsFile.TryRead(File.ReadAllText(PrefsPath), values, out var error), error);
        return values;
    }

    public virtual void Dispose()
    {
        Prefs.Close();
        EngineLoop.Shutdown();
        Log.EndCapture();
        Log.CloseFile();
        Log.ToConsole = _toConsole;
        Application.ResetFacts();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
        GC.SuppressFinalize(this);
    }
}
