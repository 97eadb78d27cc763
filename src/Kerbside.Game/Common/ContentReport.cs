using System.Globalization;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>One fault a content check found: the file, the entry in it and what is wrong.</summary>
public readonly record struct ContentFault(string File, string Entry, string Problem)
{
    public override string ToString() => ContentError.Format(File, Entry, Problem);
}

/// <summary>
/// The faults the content checks found. Checks only collect; the loader that ran them logs the faults and
/// says in each problem what the game did about it (left out, defaulted, refused).
/// </summary>
public sealed class ContentReport
{
    private readonly List<ContentFault> _faults = new();

    public IReadOnlyList<ContentFault> Faults => _faults;
    public bool IsClean => _faults.Count == 0;

    public void Add(string file, string entry, string problem) => _faults.Add(new ContentFault(file, entry, problem));

    /// <summary>The checks of one file.</summary>
    public FileCheck For(string file) => new(this, file);

    /// <summary>Every fault as an error line "[context] file: entry: problem".</summary>
    public void Log(string context)
    {
        foreach (var f in _faults) ContentError.Report(context, f.File, f.Entry, f.Problem);
    }

    /// <summary>Adds the faults of <paramref name="entry"/>'s own check, each saying what the game did about them.</summary>
    public void AddAll(ContentReport entry, string consequence)
    {
        foreach (var f in entry.Faults) Add(f.File, f.Entry, f.Problem + consequence);
    }

    /// <summary>Faults added since <paramref name="count"/> faults were there (how many one check found).</summary>
    public int CountSince(int count) => _faults.Count - count;
}

/// <summary>
/// Checks of one content file that add to a <see cref="ContentReport"/>. The range checks are false (and
/// report) for a value out of range, NaN or infinite, so every count and coordinate has a sane bound.
/// </summary>
public readonly struct FileCheck(ContentReport report, string file)
{
    public string File => file;
    public ContentReport Report => report;

    public void Fault(string entry, string problem) => report.Add(file, entry, problem);

    public bool Range(string entry, float value, float min, float max)
    {
        if (value >= min && value <= max) return true;
        Fault(entry, $"{F(value)} is outside {F(min)}..{F(max)}");
        return false;
    }

    public bool Range(string entry, int value, int min, int max)
    {
        if (value >= min && value <= max) return true;
        Fault(entry, $"{I(value)} is outside {I(min)}..{I(max)}");
        return false;
    }

    /// <summary>A point within <paramref name="halfSize"/> metres of the origin across and <paramref name="minY"/>..<paramref name="maxY"/> up.</summary>
    public bool Point(string entry, Vector3 p, float halfSize, float minY, float maxY)
    {
        if (MathF.Abs(p.X) <= halfSize && MathF.Abs(p.Z) <= halfSize && p.Y >= minY && p.Y <= maxY) return true;
        Fault(entry, $"({F(p.X)}, {F(p.Y)}, {F(p.Z)}) lies outside the world (±{F(halfSize)} across, {F(minY)}..{F(maxY)} up)");
        return false;
    }

    public bool NotNull(string entry, object? value)
    {
        if (value != null) return true;
        Fault(entry, "missing");
        return false;
    }

    public static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
    public static string I(int value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Reads content files for the checks, turning every reading fault into a report entry.</summary>
public static class ContentFile
{
    /// <summary>The file "{relative}.json" under <paramref name="root"/> read as T; null (reported) when it cannot be.</summary>
    public static T? ReadJson<T>(string root, string relative, FileCheck check) where T : class
    {
        var text = ReadText(root, relative + ".json", check);
        if (text == null) return null;
        var data = Resources.ParseJson<T>(text, out var entry, out var fault);
        if (fault != null) check.Fault(entry ?? "document", fault);
        return data;
    }

    /// <summary>The text of the file <paramref name="relativeFile"/> (with its extension) under <paramref name="root"/>.</summary>
    public static string? ReadText(string root, string relativeFile, FileCheck check)
    {
        var text = Resources.ReadContentFile(Path.Combine(root, relativeFile), out var fault);
        if (fault != null) check.Fault("file", fault);
        return text;
    }
}
