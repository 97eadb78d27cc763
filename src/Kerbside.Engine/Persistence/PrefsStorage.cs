using System.Diagnostics;
using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// The preference file on disk: reads only plain files under a size cap, keeps damaged or unreadable files
/// aside instead of losing them, writes through a symbolic link to its target, and sweeps temporary files
/// left by saves that were cut off.
/// </summary>
internal static class PrefsStorage
{
    /// <summary>Far above any real preference file; a bigger one is not ours to read.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding Lenient = new(false, throwOnInvalidBytes: false);

    public enum ReadResult { Missing, Text, NotPlainFile, Unreadable }

    /// <summary>
    /// Reads <paramref name="path"/> as UTF-8 text. <paramref name="badByteAt"/> is the offset of the first byte
    /// that is not UTF-8 (-1 when all are); such bytes read as U+FFFD.
    /// </summary>
    public static ReadResult Read(string path, out string text, out long badByteAt, out string problem)
    {
        text = "";
        badByteAt = -1;
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a directory";
            return ReadResult.NotPlainFile;
        }
        // Also a link to nothing: the first save creates its target.
        if (!File.Exists(path)) return ReadResult.Missing;
        if (!FileKind.IsRegularFile(path))
        {
            problem = "it is not a regular file (a pipe, a socket or a device)";
            return ReadResult.NotPlainFile;
        }
        byte[] bytes;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(MaxFileBytes + 1L, Math.Max(fs.Length, 0) + 1)];
            var filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    if (buffer.Length > MaxFileBytes) break;
                    Array.Resize(ref buffer, (int)Math.Min(MaxFileBytes + 1L, buffer.Length * 2L));
                }
                var n = fs.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) break;
                filled += n;
            }
            if (filled > MaxFileBytes)
            {
                problem = $"it is larger than {MaxFileBytes / (1024 * 1024)} MB";
                return ReadResult.Unreadable;
            }
            bytes = buffer.AsSpan(0, filled).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Unreadable;
        }
        try
        {
            text = Strict.GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            badByteAt = e.Index >= 0 ? e.Index : 0;
            text = Lenient.GetString(bytes);
        }
        return ReadResult.Text;
    }

    /// <summary>A free name beside <paramref name="path"/>: "prefs.json.KIND-yyyyMMdd-HHmmss" (with a counter if taken).</summary>
    public static string AsideName(string path, string kind)
    {
        var stamp = $"{path}.{kind}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{stamp}-{n}";
        return aside;
    }

    /// <summary>The file a save replaces: the final target when <paramref name="path"/> is a symbolic link.</summary>
    public static string WriteTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path;
        }
    }

    /// <summary>Our temporary file for a save of <paramref name="target"/>: one per process.</summary>
    public static string TempName(string target) => $"{target}.{Environment.ProcessId}.tmp";

    /// <summary>Removes temporary files of our naming whose process is gone (or is this one, between saves); returns how many.</summary>
    public static int RemoveStaleTemps(string target)
    {
        var dir = Path.GetDirectoryName(target);
        var name = Path.GetFileName(target);
        var removed = 0;
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return 0;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                var middle = Path.GetFileName(temp).AsSpan(name.Length + 1);
                middle = middle[..^4];
                if (!int.TryParse(middle, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid != Environment.ProcessId && IsAlive(pid)) continue;
                try
                {
                    File.Delete(temp);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for the next start.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot list has nothing of ours to sweep.
        }
        return removed;
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
