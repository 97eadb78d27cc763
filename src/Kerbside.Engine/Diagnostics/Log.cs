using System.Globalization;
using System.Text;

namespace Kerbside.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// Game-wide log: console, an optional file sink and an in-memory capture that tests read.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static List<LogEntry>? _capture;

    /// <summary>Write lines to the console as well (off in tests to keep output short).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>The lowest level the console shows; the file and the capture get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    /// <summary>An expected failure: one line, no stack trace (those are for <see cref="Exception"/>).</summary>
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    /// <summary>An error line naming the exception; its full text (inner exceptions and traces) goes in the stack part.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        var what = $"{exception.GetType().Name}: {exception.Message}";
        var message = context == null ? what : $"{context}: {what}";
        Write(LogLevel.Error, message, exception.ToString());
    }

    /// <summary>Starts keeping every line in memory; returns the live list.</summary>
    public static List<LogEntry> BeginCapture()
    {
        lock (Gate)
        {
            _capture = new List<LogEntry>();
            return _capture;
        }
    }

    public static void EndCapture()
    {
        lock (Gate) _capture = null;
    }

    /// <summary>The file lines go to, or null when there is none.</summary>
    public static string? FilePath { get; private set; }

    public const string DefaultFileName = "kerbside.log";

    /// <summary>
    /// Opens "kerbside.log" beside the preferences (in <see cref="Application.PersistentDataPath"/>); the log of
    /// the previous run is kept as "kerbside.prev.log".
    /// </summary>
    public static void OpenDefault()
    {
        var folder = Application.PersistentDataPath;
        var path = Path.Combine(folder, DefaultFileName);
        try
        {
            if (File.Exists(path)) File.Move(path, Path.Combine(folder, "kerbside.prev.log"), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keeping the old log is a nicety; the new one is opened regardless.
        }
        OpenFile(path);
    }

    /// <summary>Sends lines to <paramref name="path"/> (replacing its content) as well as the console.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = Path.GetFullPath(path);
            }
            catch (Exception e)
            {
                _file = null;
                Console.Error.WriteLine($"[Log::OpenFile] cannot open {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    private static void Write(LogLevel level, string message, string? stack)
    {
        var entry = new LogEntry(level, message, stack);
        lock (Gate)
        {
            _capture?.Add(entry);
            var prefix = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "" };
            if (ToConsole && level >= ConsoleLevel)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(prefix + message);
                if (stack != null && level == LogLevel.Error) writer.WriteLine(stack);
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff} {prefix}{message}"));
                    if (stack != null) _file.WriteLine(stack);
                }
                catch (IOException)
                {
                    // A full disk must not take the game down; the console and capture still get the line.
                }
            }
        }
        Written?.Invoke(entry);
    }
}
