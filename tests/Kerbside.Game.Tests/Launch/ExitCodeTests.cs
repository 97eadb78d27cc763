using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Startup;

namespace Kerbside.Game.Tests.Launch;

/// <summary>Every way a launch can be refused: the exit code and the one line that says why.</summary>
[Collection(EngineCollection.Name)]
public sealed class ExitCodeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kerbside-exit-").FullName;
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    public ExitCodeTests()
    {
        Log.ToConsole = false;
        GameSession.Reset();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
        GameSession.Reset();
        Prefs.DeleteAll();
        Directory.Delete(_folder, recursive: true);
    }

    private (int Code, string Out, string Error) Run(params string[] args)
    {
        var (savedOut, savedError) = (Console.Out, Console.Error);
        var (output, error) = (new StringWriter(), new StringWriter());
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            return (Launcher.Run(args.Select(a => a.Replace("{dir}", _folder)).ToArray()), output.ToString(), error.ToString());
        }
        finally
        {
            Console.SetOut(savedOut);
            Console.SetError(savedError);
        }
    }

    [Theory]
    [InlineData("--mode Free,Traffic", "unknown mode 'Free,Traffic'")]
    [InlineData("--mode 3", "unknown mode '3'")]
    [InlineData("--platform Nope", "unknown platform 'Nope'")]
    [InlineData("--platform android,web", "unknown platform")]
    [InlineData("--screenshot {dir}/shot.bmp", "must end in .png")]
    [InlineData("--screenshot {dir}", "must end in .png")]
    [InlineData("--screenshot {dir}/folder.png", "is a directory")]
    [InlineData("--headless --screenshot {dir}/shot.png", "leave out --headless")]
    [InlineData("--headless --input-script {dir}/missing.txt", "missing.txt")]
    [InlineData("--input-script", "--input-script needs a file name")]
    [InlineData("--bogus", "unknown option '--bogus'")]
    public void A_bad_command_line_exits_two_with_one_line_and_no_stack_trace(string line, string reason)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "folder.png"));
        var (code, _, error) = Run(line.Split(' '));
        Assert.Equal(Launcher.ExitBadArguments, code);
        var first = error.Split('\n')[0];
        Assert.Contains(reason.Replace("{dir}", _folder), first);
        Assert.DoesNotContain("   at ", error);
        Assert.Equal(GameModeType.None, BattleData.CurrentModeData.ModeType);
    }

    [Fact]
    public void Help_lists_every_flag_and_version_names_the_game()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--headless", "--frames", "--scene", "--mode", "--screenshot", "--input-script", "--mobile", "--platform", "--version", "--help" })
            Assert.Contains(flag, output);

        (code, output, _) = Run("--version");
        Assert.Equal(0, code);
        Assert.Equal($"Kerbside {Application.Version}", output.Trim());
    }

    [Fact]
    public void The_help_and_the_readme_list_every_flag_the_parser_reads()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "README.md"))) root = root.Parent!;
        var readme = File.ReadAllText(Path.Combine(root.FullName, "README.md"));
        var parser = File.ReadAllText(Path.Combine(root.FullName, "src", "Kerbside", "LaunchOptions.cs"));
        var parsed = Regex.Matches(parser, @"case ""(--[a-z-]+)""").Select(m => m.Groups[1].Value).ToList();
        var documented = Regex.Matches(readme, @"^\| `(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        var helped = LaunchOptions.FlagLines.Select(l => l.Trim().Split(' ')[0]).ToHashSet();
        Assert.NotEmpty(parsed);
        Assert.All(parsed, f => Assert.Contains(f, helped));
        Assert.All(parsed, f => Assert.Contains(f, documented));
        Assert.Contains("KERBSIDE_CI_DISPLAY", readme);
    }

    [Theory]
    [InlineData(null, "", 1, "--headless")]
    [InlineData(null, "--screenshot {dir}/shot.png", 1, "--headless")]
    [InlineData(null, "--frames 2", 0, "running headless")]
    // A display nobody serves: Raylib would crash trying to open it.
    [InlineData(":4242", "", 1, "--headless")]
    [InlineData(":4242", "--frames 2", 0, "running headless")]
    public void Without_a_display_a_window_run_says_so_and_only_a_counted_run_falls_back(string? display, string line, int expected, string says)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        var (code, _, error) = Run(line.Length == 0 ? [] : line.Split(' '));
        Assert.Equal(expected, code);
        Assert.Contains("no display", error);
        Assert.Contains(says, error);
    }
}
