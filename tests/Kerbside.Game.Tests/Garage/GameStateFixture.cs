using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using PlayerGarage = Kerbside.Game.Garage.Garage;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Garage;

/// <summary>
/// Base of the garage and wallet tests: a running engine, an empty preference store, the shipped catalogue
/// and game data, the game state fresh through <see cref="Kerbside.Game.Startup.GameSession.Reset"/> and a log
/// capture. Undoes all of it afterwards.
/// </summary>
[Collection(EngineCollection.Name)]
public abstract class GameStateFixture : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;
    private readonly List<string> _files = new();

    protected readonly List<LogEntry> LogLines;

    protected GameStateFixture()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        ResetState();
        LogLines = Log.BeginCapture();
    }

    public virtual void Dispose()
    {
        Log.EndCapture();
        ResetState();
        foreach (var file in _files) File.Delete(file);
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }

    private static void ResetState()
    {
        Prefs.DeleteAll();
        GameSession.Reset();
    }

    protected IEnumerable<string> Errors => LogLines.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Writes a data file under the content folder for this test; returns its resource path.</summary>
    protected string WriteContent(string json)
    {
        var path = "Tests/" + GetType().Name + "_" + Guid.NewGuid().ToString("N");
        var file = Path.Combine(Resources.ContentRoot, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        _files.Add(file);
        return path;
    }

    protected static void UseCulture(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    protected static CarData Car(int id) => CarStorage.Instance.CarDictionary[id];
}
