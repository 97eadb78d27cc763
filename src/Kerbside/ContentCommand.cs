using Kerbside.Engine;
using Kerbside.Game.Startup;

namespace Kerbside;

/// <summary>--check-content, and the content gate every start passes.</summary>
public static class ContentCommand
{
    /// <summary>Exit code of a run refused for its content.</summary>
    public const int FaultExitCode = 3;

    /// <summary>Lists every fault as "file: entry: problem" and returns 1, or prints "content ok" and returns 0.</summary>
    public static int Run(string root, TextWriter output)
    {
        var console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            var report = ContentChecks.RunAll(root);
            foreach (var fault in report.Faults) output.WriteLine(fault);
            if (report.IsClean)
            {
                output.WriteLine($"content ok: {root}");
                return 0;
            }
            output.WriteLine($"{report.Faults.Count} content fault(s) in {root}");
            return 1;
        }
        finally
        {
            Log.ToConsole = console;
        }
    }

    /// <summary>"cannot start: file: entry: problem" for content the game cannot play without, else null.</summary>
    public static string? FatalFault(string root)
    {
        var console = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            return ContentChecks.FirstFatal(root) is { } fault ? $"cannot start: {fault}" : null;
        }
        finally
        {
            Log.ToConsole = console;
        }
    }
}
