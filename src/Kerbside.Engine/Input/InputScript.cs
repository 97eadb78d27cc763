using System.Globalization;

namespace Kerbside.Engine;

public enum InputScriptAction { Axis, Down, Up, Press }

/// <summary>One line of an input script: at <see cref="Time"/> set an axis or move a button.</summary>
public readonly record struct InputScriptEvent(double Time, string Name, InputScriptAction Action, float Value, int Line);

/// <summary>A script line that does not parse; the message names file, line and fault.</summary>
public sealed class InputScriptException(string message) : FormatException(message);

/// <summary>
/// Timed input events, one a line: <c>TIME ACTION VALUE</c>. TIME is seconds of unscaled time since launch;
/// ACTION a named axis or button of the bindings; VALUE a number in −1..1 for an axis (held until the next line
/// for that axis) or down, up or press (down, then up one frame later) for a button. Blank lines and lines
/// starting with '#' are skipped. Events run in time order; lines of equal time in file order.
/// </summary>
public sealed class InputScript
{
    public string Source { get; }
    public IReadOnlyList<InputScriptEvent> Events { get; }

    private InputScript(string source, List<InputScriptEvent> events)
    {
        Source = source;
        Events = events;
    }

    /// <summary>Reads and parses <paramref name="path"/>; a missing file or a bad line throws <see cref="InputScriptException"/>.</summary>
    public static InputScript Load(string path, InputBindings bindings)
    {
        string text;
        try
        {
            if (!FileKind.IsRegularFile(path)) throw new InputScriptException($"{path}: not a readable file");
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputScriptException($"{path}: {e.Message}");
        }
        return Parse(text, path, bindings);
    }

    public static InputScript Parse(string text, string source, InputBindings bindings)
    {
        var events = new List<InputScriptEvent>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            events.Add(ParseLine(line, i + 1, source, bindings));
        }
        // A stable sort: equal times keep the order of the file.
        var ordered = events.Select((e, n) => (e, n)).OrderBy(p => p.e.Time).ThenBy(p => p.n).Select(p => p.e).ToList();
        return new InputScript(source, ordered);
    }

    private static InputScriptEvent ParseLine(string line, int number, string source, InputBindings bindings)
    {
        InputScriptException Fault(string what) => new($"{source}:{number}: {what} in \"{line}\"");

        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) throw Fault("expected TIME ACTION VALUE");
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
            throw Fault($"time '{parts[0]}' is not a number of seconds ≥ 0");
        var name = parts[1];
        var value = parts[2];
        if (bindings.TryGetAxis(name, out _))
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < -1f || v > 1f)
                throw Fault($"axis value '{value}' is not a number in -1..1");
            return new InputScriptEvent(time, name, InputScriptAction.Axis, v, number);
        }
        if (bindings.TryGetButton(name, out _))
        {
            var action = value.ToLowerInvariant() switch
            {
                "down" => InputScriptAction.Down,
                "up" => InputScriptAction.Up,
                "press" => InputScriptAction.Press,
                _ => throw Fault($"button value '{value}' is not down, up or press"),
            };
            return new InputScriptEvent(time, name, action, 0f, number);
        }
        throw Fault($"'{name}' is not an axis or button of the input bindings");
    }
}
