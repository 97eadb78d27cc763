namespace Kerbside.Engine;

/// <summary>
/// Messages for faults in authored content, always "file: entry: fault", so a bad data file can be
/// fixed without a debugger.
/// </summary>
public static class ContentError
{
    public static string Format(string file, string entry, string fault) => $"{file}: {entry}: {fault}";

    /// <summary>Logs an error line "[context] file: entry: fault".</summary>
    public static void Report(string context, string file, string entry, string fault) =>
        Log.Error($"[{context}] {Format(file, entry, fault)}");
}

/// <summary>Thrown by content checks that cannot go on; the message is "file: entry: fault".</summary>
public sealed class ContentValidationException(string file, string entry, string fault)
    : Exception(ContentError.Format(file, entry, fault))
{
    public string File { get; } = file;
    public string Entry { get; } = entry;
    public string Fault { get; } = fault;
}
