using System.Diagnostics;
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

    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, new StackTrace(1, true).ToString());

    public static void Exception(Exception exception, string? context = null)
    {
        var message = context == null ? exception.ToString() : $"{context}: {exception}";
        Write(LogLevel.Error, message, exception.StackTrace);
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

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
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
        }
    }

    private static void Write(LogLevel level, string message, string? stack)
    {
        var entry = new LogEntry(level, message, stack);
        lock (Gate)
        {
            _capture?.Add(entry);
            var prefix = level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR ", _ => "" };
            if (ToConsole)
            {
                var writer = level == LogLevel.Error ? Console.Error : Console.Out;
                writer.WriteLine(prefix + message);
                if (stack != null && level == LogLevel.Error) writer.WriteLine(stack);
            }
            if (_file != null)
            {
                _file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{message}");
                if (stack != null) _file.WriteLine(stack);
            }
        }
        Written?.Invoke(entry);
    }
}
