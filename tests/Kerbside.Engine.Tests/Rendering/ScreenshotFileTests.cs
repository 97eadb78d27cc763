/*
 * Checks which screenshot paths ScreenshotFile accepts and how a real frame reaches disk, through
 * the F12 key or Graphics.RequestScreenshot. The constructor starts a windowed engine, points the
 * data path at a fresh temporary folder and starts log capture last, so the tests read only what
 * is logged after start-up. Dispose undoes this static state and deletes the folder.
 */
using RL = Raylib_cs;

namespace Kerbside.Engine.Tests.Rendering;

/// <summary>Where screenshots go and what happens when they cannot be written.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kerbside-shots-").FullName;
    private readonly List<LogEntry> _logged;

    public ScreenshotFileTests()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        Application.PersistentDataPath = _folder;
        ScreenshotFile.ResetFailures();
        Log.ToConsole = false;
        _logged = Log.BeginCapture();
    }

    public void Dispose()
    {
        Log.EndCapture();
        EngineLoop.Shutdown();
        Application.ResetFacts();
        ScreenshotFile.ResetFailures();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// A null fault means the path must be accepted; any other text must occur in the reason given.
    /// The upper-case .PNG row shows that the extension check ignores case and that missing parent
    /// folders are no fault.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "shot.png", null },
        { "new/folder/shot.PNG", null },
        { "shot.bmp", "must end in .png" },
        { "shot", "must end in .png" },
        { "a-folder.png", "is a directory" },
        { "/proc/kerbside-shot.png", "" },
        { "pipe.png", "is not a regular file" },
        { "blocked/shot.png", "" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_screenshot_path_is_checked_before_the_run(string name, string? fault)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "a-folder.png"));
        File.WriteAllText(Path.Combine(_folder, "blocked"), "a file where a folder should be");
        // mkfifo needs a Unix-like system; waiting for it to exit ensures the pipe exists before
        // the path is checked.
        System.Diagnostics.Process.Start("mkfifo", Path.Combine(_folder, "pipe.png")).WaitForExit();
        var path = Path.IsPathRooted(name) ? name : Path.Combine(_folder, name);

        var ok = ScreenshotFile.CheckPath(path, out var why);

        Assert.Equal(fault == null, ok);
        if (fault != null) Assert.Contains(fault, why);
        // The probe leaves nothing behind.
        if (ok) Assert.False(File.Exists(path));
    }

    [WindowFact]
    public void F12_writes_one_screenshot_into_the_data_folder_and_logs_its_path()
    {
        // Raylib has its own F12 capture that writes to the working directory, so the count taken
        // here must not have grown by the end.
        var before = Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png").Length;
        SceneKit.MakeCamera(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        EngineLoop.Step(1f / 60f);

        var press = new RL.AutomationEvent { Type = 2 }; // INPUT_KEY_DOWN, as GLFW would report it
        unsafe { press.Params[0] = (int)RL.KeyboardKey.F12; }
        RL.Raylib.PlayAutomationEvent(press);
        EngineLoop.Step(1f / 60f);
        EngineLoop.Step(1f / 60f);

        // No key-up is played and two frames have run, yet exactly one file may exist.
        var shot = Assert.Single(Directory.GetFiles(Path.Combine(_folder, ScreenshotFile.FolderName)));
        Assert.EndsWith(".png", shot);
        Assert.Contains(_logged, e => e.Message == $"screenshot written: {shot}");
        Assert.Equal(before, Directory.GetFiles(Environment.CurrentDirectory, "screenshot*.png").Length);
    }

    [WindowFact]
    public void A_write_that_fails_during_the_run_logs_one_line_and_is_counted()
    {
        var blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "a file where a folder should be");
        // The parent of this path is a regular file, so the folder cannot be created and the write
        // must fail inside Step without throwing.
        var path = Path.Combine(blocked, "shot.png");
        SceneKit.MakeCamera(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

        Graphics.RequestScreenshot(path);
        EngineLoop.Step(1f / 60f);

        Assert.Equal(1, ScreenshotFile.Failures);
        var line = Assert.Single(_logged, e => e.Level == LogLevel.Error);
        Assert.Contains(path, line.Message);
        Assert.Null(line.StackTrace);
    }
}
