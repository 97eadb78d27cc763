using System.Diagnostics;
using Kerbside.Game.Tests.Map;

namespace Kerbside.Game.Tests.Launch;

/// <summary>The real executable in a window: a normal run prints only the game's own warnings and errors.</summary>
public sealed class QuietConsoleTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kerbside-quiet-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [CityWindowFact]
    public void A_windowed_run_keeps_raylib_and_alsa_chatter_off_the_console()
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Kerbside.exe" : "Kerbside"), "--mode Free --frames 30")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["KERBSIDE_DATA_DIR"] = _data;
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(120_000), "the run ended");

        Assert.Equal(0, game.ExitCode);
        var lines = (output.Result + errors.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.All(lines, l => Assert.True(l.StartsWith("WARN ", StringComparison.Ordinal) || l.StartsWith("ERROR ", StringComparison.Ordinal), $"console line: {l}"));
        Assert.DoesNotContain(lines, l => l.Contains("ALSA lib", StringComparison.Ordinal));
        // Everything, the info lines too, is in the log file.
        Assert.Contains("mode started: Free", File.ReadAllText(Path.Combine(_data, "kerbside.log")));
    }
}
