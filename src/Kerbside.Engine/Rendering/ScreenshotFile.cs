using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>Where screenshots go and how a write is checked: a failure is one log line and a count, never an exception.</summary>
public static class ScreenshotFile
{
    public const string FolderName = "screenshots";

    /// <summary>Screenshots asked for but not written since start (a run that asked for one then exits non-zero).</summary>
    public static int Failures { get; private set; }

    /// <summary>The F12 folder: "screenshots/" in the data folder.</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, FolderName);

    /// <summary>A new file name in <see cref="Folder"/>, unique to the millisecond and counted up if taken.</summary>
    public static string NextInFolder()
    {
        var stem = Path.Combine(Folder, $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}");
        var path = stem + ".png";
        for (var n = 2; File.Exists(path); n++) path = $"{stem}-{n}.png";
        return path;
    }

    /// <summary>
    /// Can a PNG be written at <paramref name="path"/>? Creates missing folders and probes the file itself, so a
    /// read-only folder, a directory name or a file system that refuses files is found before the run.
    /// </summary>
    public static bool CheckPath(string path, out string fault)
    {
        fault = "";
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            fault = "the file name must end in .png";
            return false;
        }
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
            {
                fault = "is a directory";
                return false;
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var existed = File.Exists(full);
            if (existed && !FileKind.IsRegularFile(full))
            {
                fault = "is not a regular file";
                return false;
            }
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fault = e.Message;
            return false;
        }
    }

    /// <summary>Writes the image; on a failure logs one line naming the file and counts it.</summary>
    internal static bool Write(RL.Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (RL.Raylib.ExportImage(image, path) && File.Exists(path))
            {
                Log.Info($"screenshot written: {Path.GetFullPath(path)}");
                return true;
            }
            return Fail(path, "the image could not be encoded or written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(path, e.Message);
        }
    }

    /// <summary>Counts a screenshot that was not written and says why in one line (a warning when there was nothing to take).</summary>
    internal static bool Fail(string path, string why, bool warning = false)
    {
        Failures++;
        var line = $"[ScreenshotFile::Write] {path} not written: {why}";
        if (warning) Log.Warning(line);
        else Log.Error(line);
        return false;
    }

    /// <summary>Starts a new count (one per run of the game loop).</summary>
    public static void ResetFailures() => Failures = 0;
}
