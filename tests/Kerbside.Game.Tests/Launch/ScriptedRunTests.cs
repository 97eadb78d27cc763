using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Startup;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Launch;

/// <summary>The executable driven from outside: an input script plays the keys of a headless run.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kerbside-script-").FullName;
    private CarController? _car;
    private Vector3 _start;
    private float _farthest;

    public ScriptedRunTests()
    {
        Log.ToConsole = false;
        GameSession.Reset();
        // The launch starts a fresh game state (its event hubs too), so the car is watched for once the City is in.
        Log.Written += WatchForTheCity;
    }

    private void WatchForTheCity(LogEntry entry)
    {
        if (entry.Message == "scene loaded: City") GameController.onMyCarSpawn += OnSpawn;
    }

    public void Dispose()
    {
        Log.Written -= WatchForTheCity;
        GameController.onMyCarSpawn -= OnSpawn;
        GameSession.Reset();
        Prefs.DeleteAll();
        Directory.Delete(_folder, recursive: true);
    }

    private void OnSpawn(CarController car)
    {
        _car = car;
        _start = car.Transform.Position;
        EngineLoop.FrameEnded += Track;
    }

    private void Track()
    {
        if (_car != null && _car.IsAlive) _farthest = MathF.Max(_farthest, Vector3.Distance(_start, _car.Transform.Position));
    }

    private string Script(string text)
    {
        var path = Path.Combine(_folder, "drive.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("--mode", "Free")]
    [InlineData("--scene", "City")]
    public void A_scripted_headless_run_reaches_the_city_drives_a_hundred_metres_and_exits_zero(string flag, string value)
    {
        var logged = Log.BeginCapture();
        var script = Script(File.ReadAllText(Path.Combine(RepositoryRoot(), "samples", "drive-city.txt")));

        var code = Launcher.Run(["--headless", flag, value, "--frames", "660", "--input-script", script]);
        Log.EndCapture();

        Assert.Equal(0, code);
        Assert.Contains(logged, e => e.Message == "scene loaded: City");
        Assert.NotNull(_car);
        Assert.True(_farthest >= 100f, $"the car got {_farthest:0.0} m from its spawn point");
    }

    [Fact]
    public void A_script_line_that_does_not_parse_stops_the_run_naming_file_and_line()
    {
        var script = Script("# warm up\n1 Vertical 1\n\n2 Vertical fast\n");
        var error = new StringWriter();
        var saved = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(Launcher.ExitBadArguments, Launcher.Run(["--headless", "--mode", "Free", "--frames", "10", "--input-script", script]));
        }
        finally
        {
            Console.SetError(saved);
        }
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"{script}:4: ", line);
        Assert.Contains("fast", line);
        Assert.Null(_car);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Kerbside.slnx above the test folder");
    }
}
