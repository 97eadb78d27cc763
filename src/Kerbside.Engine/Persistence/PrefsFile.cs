/*
 * Turns the preference store's dictionary into JSON text and back. Write emits the version, then
 * one object for each row of Sections, then the members kept in PrefsExtras. TryRead runs a Parser
 * over the whole text, sorts the top-level members into version, sections and extras, and parses
 * each section's text again to build PrefValue entries. The same PrefsExtras has to go from
 * TryRead to the next Write, or what was kept unread is lost. Prefs does the file access and
 * reacts to a false result.
 */
using System.Globalization;
using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// Int is the zero value, so default(PrefValue) looks like an int entry holding 0; a caller has to
/// check that its lookup succeeded before it goes by Kind.
/// </summary>
internal enum PrefKind : byte { Int, Float, String }

/// <summary>One stored entry. <see cref="Raw"/> is the float's text as the file had it, written back while the game has not changed it.</summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Text, string? Raw = null)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0f, null);
    /// <summary>
    /// Raw stays null here, so a float set by the game is written from its value. SameAs leaves Raw
    /// out, so setting a float to the bits it already has keeps the file's own text.
    /// </summary>
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0f, v);

    /// <summary>Same kind and same stored bits (so NaN equals NaN and -0 differs from 0).</summary>
    public bool SameAs(PrefValue other) => Kind == other.Kind && Kind switch
    {
        PrefKind.Int => Int == other.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>
/// What a file held that this version does not read: its format version, top-level members other than the
/// three sections (and later copies of a section), and "$"-named members inside a section. All are kept as
/// their JSON text and written back unchanged.
/// </summary>
internal sealed class PrefsExtras
{
    /// <summary>
    /// Stays at our own version when the file names none that can be read; Write never goes below
    /// FormatVersion.
    /// </summary>
    public int Version = PrefsFile.FormatVersion;
    public readonly List<(string Name, string Json)> Members = new();
    /// <summary>
    /// Keyed by section name. A list is created together with its first member, so no list is empty
    /// and HoldsUnread can go by the dictionary's count.
    /// </summary>
    public readonly Dictionary<string, List<(string Name, string Json)>> SectionMembers = new(StringComparer.Ordinal);

    /// <summary>Float keys whose text is beyond the float range (read as infinity, written back as they were); not written.</summary>
    public readonly List<string> OutOfRange = new();

    /// <summary>Names of what is kept unread, for the log line: "Bools", "Ints.$type".</summary>
    public IEnumerable<string> KeptNames =>
        Members.Select(m => m.Name).Concat(SectionMembers.SelectMany(s => s.Value.Select(m => s.Key + "." + m.Name)));

    public bool HoldsUnread => Members.Count > 0 || SectionMembers.Count > 0;

    public void Clear()
    {
        Version = PrefsFile.FormatVersion;
        Members.Clear();
        SectionMembers.Clear();
        OutOfRange.Clear();
    }
}

/// <summary>
/// The preference file: a JSON object with "Ints" (numbers), "Floats" (round-trip invariant text) and
/// "Strings". Written and read by hand so that any key survives, lone surrogates included, which the
/// framework's JSON classes refuse.
/// </summary>
internal static class PrefsFile
{
    public const int FormatVersion = 1;

    /// <summary>
    /// The order here is the order in the file. A new PrefKind needs a row here and its own arm in
    /// SameAs, WriteSection and ReadSection, whose last arms treat the rest as strings.
    /// </summary>
    private static readonly (string Name, PrefKind Kind)[] Sections = [("Ints", PrefKind.Int), ("Floats", PrefKind.Float), ("Strings", PrefKind.String)];

    public static string Write(Dictionary<string, PrefValue> values, PrefsExtras? extras = null)
    {
        var keys = values.Keys.ToArray();
        // Ordinal order makes the text independent of the order in which the entries were set.
        Array.Sort(keys, StringComparer.Ordinal);
        var sb = new StringBuilder(64 + keys.Length * 32);
        // A newer file keeps its version: what it holds beyond ours is written back untouched.
        var version = Math.Max(FormatVersion, extras?.Version ?? FormatVersion);
        // Always present, so all that follows can open with a comma. Being first also matters on
        // the next read: a kept "Version" member, say one holding "x", comes later and goes to the
        // extras again.
        sb.Append("{\n  \"Version\": ").Append(version.ToString(CultureInfo.InvariantCulture));
        foreach (var (name, kind) in Sections) WriteSection(sb, name, keys, values, kind, extras);
        // Has to follow the sections: TryRead reads the first copy of a section and keeps later
        // ones, so a kept second "Ints" written ahead of ours would be read in its place.
        if (extras != null)
            foreach (var (name, json) in extras.Members)
            {
                sb.Append(",\n  ");
                WriteString(sb, name);
                sb.Append(": ").Append(json);
            }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static void WriteSection(StringBuilder sb, string name, string[] keys, Dictionary<string, PrefValue> values, PrefKind kind, PrefsExtras? extras)
    {
        sb.Append(",\n  \"").Append(name).Append("\": {");
        var first = true;
        void Next()
        {
            sb.Append(first ? "\n    " : ",\n    ");
            first = false;
        }
        if (extras != null && extras.SectionMembers.TryGetValue(name, out var kept))
            foreach (var (key, json) in kept)
            {
                Next();
                WriteString(sb, key);
                sb.Append(": ").Append(json);
            }
        foreach (var key in keys)
        {
            var v = values[key];
            if (v.Kind != kind) continue;
            Next();
            WriteString(sb, key);
            sb.Append(": ");
            switch (kind)
            {
                case PrefKind.Int: sb.Append(v.Int.ToString(CultureInfo.InvariantCulture)); break;
                case PrefKind.Float:
                    // Raw is JSON text and brings its own quotes if it had them: "0.50" stays
                    // "0.50" and a bare 0.50 stays bare, while a value without Raw is formatted
                    // and quoted.
                    if (v.Raw != null) sb.Append(v.Raw);
                    else WriteString(sb, FormatFloat(v.Float));
                    break;
                default: WriteString(sb, v.Text ?? ""); break;
            }
        }
        sb.Append(first ? "}" : "\n  }");
    }

    /// <summary>
    /// Written as a string because NaN and the infinities have no JSON number form; "R" gives text
    /// that parses back to the same float.
    /// </summary>
    public static string FormatFloat(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts white space at the ends and an exponent but no group separators, so "1,5" is refused
    /// rather than read as 15. Text beyond the range, such as "1e39", succeeds and gives infinity,
    /// which ReadSection checks for.
    /// </summary>
    public static bool TryParseFloat(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f);

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    // Surrogates are escaped one by one so an unpaired one still round-trips.
                    if (c < 0x20 || c == 0x7f || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    public static bool TryRead(string text, Dictionary<string, PrefValue> into, out string error) =>
        TryRead(text, into, new PrefsExtras(), out error);

    /// <summary>
    /// Reads the file's text into <paramref name="into"/>, and what it does not understand into
    /// <paramref name="extras"/>; on a fault returns false with a message naming line and column.
    /// </summary>
    public static bool TryRead(string text, Dictionary<string, PrefValue> into, PrefsExtras extras, out string error)
    {
        into.Clear();
        extras.Clear();
        var p = new Parser(text);
        try
        {
            // The whole document passes the syntax check here, so the second parse of a section
            // below cannot hit a syntax fault, whose line would count from the section's start.
            var root = p.ParseRoot();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (name, value, json) in root)
            {
                // The first "Version" that is a whole number in the int range is taken. A string,
                // a number such as 1.0 or a later copy has no kind either, and is kept among the
                // extras.
                if (name == "Version" && value is JsonNumber v && int.TryParse(v.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var version) && !seen.Contains(name))
                {
                    extras.Version = version;
                    seen.Add(name);
                    continue;
                }
                var kind = KindOf(name);
                // seen.Add runs only for the three section names, so it marks the first copy and
                // sends later ones to the extras.
                if (kind == null || !seen.Add(name))
                {
                    extras.Members.Add((name, json));
                    continue;
                }
                // A section holding null counts as empty, and as seen.
                if (value == null) continue;
                if (value is not Dictionary<string, object?>) throw new FormatException($"\"{name}\" is not an object");
                // The parsed value served just to show that this is an object: its dictionary has
                // lost the members' text and repeated names, so the section is parsed again from
                // its JSON.
                ReadSection(name, kind.Value, new Parser(json).ParseRoot(), into, extras);
            }
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            // One bad entry rejects the whole file. Sections read before the fault are dropped
            // too, so the caller gets either everything or nothing.
            into.Clear();
            extras.Clear();
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Tells an infinity the file spelled out from one caused by overflow: "Infinity" gives true,
    /// while "1e39", quoted or bare, gives false and is reported.
    /// </summary>
    private static bool IsNonFiniteName(object? raw) => raw is string s && s.Trim() is "NaN" or "Infinity" or "-Infinity" or "∞" or "-∞";

    private static PrefKind? KindOf(string section)
    {
        foreach (var (name, kind) in Sections)
            if (name == section) return kind;
        return null;
    }

    private static void ReadSection(string name, PrefKind kind, List<(string Key, object? Value, string Json)> entries, Dictionary<string, PrefValue> into, PrefsExtras extras)
    {
        foreach (var (key, raw, json) in entries)
        {
            // Type names and other metadata written by other tools are kept, not read.
            if (key.StartsWith('$'))
            {
                if (!extras.SectionMembers.TryGetValue(name, out var list)) extras.SectionMembers[name] = list = new();
                list.Add((key, json));
                continue;
            }
            var value = kind switch
            {
                PrefKind.Int => raw is JsonNumber n && int.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)
                    ? PrefValue.Of(i)
                    : throw new FormatException($"\"{name}\": \"{key}\" is not a whole number in the int range"),
                // Plain numbers are accepted too, for files edited by hand; the text is kept for writing back.
                PrefKind.Float => (raw is string s && TryParseFloat(s, out var f)) || (raw is JsonNumber num && TryParseFloat(num.Text, out f))
                    ? PrefValue.Of(f) with { Raw = json }
                    : throw new FormatException($"\"{name}\": \"{key}\" is not a number text"),
                _ => raw is string t ? PrefValue.Of(t) : throw new FormatException($"\"{name}\": \"{key}\" is not a string"),
            };
            if (kind == PrefKind.Float && !float.IsFinite(value.Float) && !IsNonFiniteName(raw)) extras.OutOfRange.Add(key);
            // The last value wins, both for a key repeated in its section and for one found in two
            // sections, since the dictionary is shared and holds one kind per key.
            into[key] = value;
        }
    }

    /// <summary>
    /// A number stays text until its section is known, so an int is not rounded through a
    /// floating-point type and a string of digits can still be told from a number.
    /// </summary>
    internal sealed record JsonNumber(string Text);

    /// <summary>A small strict JSON reader: objects, arrays, strings, numbers, true, false, null.</summary>
    private sealed class Parser(string text)
    {
        private int _pos;
        private int _depth;

        /// <summary>The document's top-level object as members in file order, each with its value's JSON text.</summary>
        public List<(string Name, object? Value, string Json)> ParseRoot()
        {
            SkipSpace();
            if (_pos < text.Length && text[_pos] == '\uFEFF') { _pos++; SkipSpace(); }
            if (_pos >= text.Length) throw Fail(_pos, "the file is empty");
            if (text[_pos] != '{')
            {
                // Parsed first so that a syntax fault is reported ahead of the wrong type: "[1,"
                // fails on the unexpected end, "[1]" on not being an object.
                ParseValue();
                throw Fail(0, "the top level is not an object");
            }
            var members = new List<(string, object?, string)>();
            // A list keeps repeated names, and the slice is the exact source text, inner white
            // space included, which Write can put back unchanged.
            ParseMembers((key, value, start, end) => members.Add((key, value, text.Substring(start, end - start))));
            SkipSpace();
            if (_pos < text.Length) throw Fail(_pos, $"unexpected '{text[_pos]}' after the end of the document");
            return members;
        }

        public FormatException Fail(int at, string fault)
        {
            var line = 1;
            var col = 1;
            for (var i = 0; i < at && i < text.Length; i++)
            {
                if (text[i] == '\n') { line++; col = 1; }
                else col++;
            }
            return new FormatException($"line {line}, column {col}: {fault}");
        }

        private void SkipSpace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
        }

        private object? ParseValue()
        {
            SkipSpace();
            if (_pos >= text.Length) throw Fail(_pos, "unexpected end of the file");
            var c = text[_pos];
            switch (c)
            {
                case '{': return ParseObject();
                case '[': return ParseArray();
                case '"': return ParseString();
                case 't': Expect("true"); return true;
                case 'f': Expect("false"); return false;
                case 'n': Expect("null"); return null;
                default:
                    if (c == '-' || char.IsAsciiDigit(c)) return ParseNumber();
                    throw Fail(_pos, $"unexpected '{c}'");
            }
        }

        private void Expect(string word)
        {
            if (string.CompareOrdinal(text, _pos, word, 0, word.Length) != 0) throw Fail(_pos, $"expected '{word}'");
            _pos += word.Length;
        }

        private Dictionary<string, object?> ParseObject()
        {
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            ParseMembers((key, value, _, _) => result[key] = value);
            return result;
        }

        /// <summary>Reads an object at the cursor, handing each member with the start and end of its value's text.</summary>
        private void ParseMembers(Action<string, object?, int, int> member)
        {
            // Objects and arrays share the count, and 64 may be open at once. Without the limit,
            // deep nesting would overflow the stack, which cannot be caught, instead of raising a
            // FormatException.
            if (++_depth > 64) throw Fail(_pos, "nested too deeply");
            _pos++;
            SkipSpace();
            if (_pos < text.Length && text[_pos] == '}') { _pos++; _depth--; return; }
            while (true)
            {
                SkipSpace();
                if (_pos >= text.Length || text[_pos] != '"') throw Fail(_pos, "expected a member name in double quotes");
                var key = ParseString();
                SkipSpace();
                if (_pos >= text.Length || text[_pos] != ':') throw Fail(_pos, "expected ':'");
                _pos++;
                SkipSpace();
                var start = _pos;
                var value = ParseValue();
                member(key, value, start, _pos);
                SkipSpace();
                if (_pos >= text.Length) throw Fail(_pos, "unexpected end of the file inside an object");
                // After a comma the loop demands another name, so {"a":1,} is refused; the empty
                // object had to return earlier for the same reason.
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == '}') { _pos++; _depth--; return; }
                throw Fail(_pos, "expected ',' or '}'");
            }
        }

        private List<object?> ParseArray()
        {
            if (++_depth > 64) throw Fail(_pos, "nested too deeply");
            var result = new List<object?>();
            _pos++;
            SkipSpace();
            if (_pos < text.Length && text[_pos] == ']') { _pos++; _depth--; return result; }
            while (true)
            {
                result.Add(ParseValue());
                SkipSpace();
                if (_pos >= text.Length) throw Fail(_pos, "unexpected end of the file inside an array");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == ']') { _pos++; _depth--; return result; }
                throw Fail(_pos, "expected ',' or ']'");
            }
        }

        private string ParseString()
        {
            var start = _pos;
            _pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (_pos >= text.Length) throw Fail(start, "unterminated string");
                var c = text[_pos++];
                if (c == '"') return sb.ToString();
                if (c < 0x20) throw Fail(_pos - 1, "control character inside a string");
                if (c != '\\') { sb.Append(c); continue; }
                if (_pos >= text.Length) throw Fail(start, "unterminated string");
                var e = text[_pos++];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        // The hex style takes no sign or white space, so four hex digits are
                        // needed. The length check comes first because slicing past the end would
                        // throw something other than a FormatException.
                        if (_pos + 4 > text.Length || !int.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                            throw Fail(_pos - 2, "bad \\u escape");
                        // One UTF-16 unit per escape: a pair written as two escapes joins up
                        // again, and a lone surrogate stays as it is.
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: throw Fail(_pos - 2, $"unknown escape '\\{e}'");
                }
            }
        }

        private JsonNumber ParseNumber()
        {
            var start = _pos;
            if (text[_pos] == '-') _pos++;
            var digits = _pos;
            while (_pos < text.Length && char.IsAsciiDigit(text[_pos])) _pos++;
            // Digits are required after the sign, the point and the exponent mark, so "-", "1."
            // and "1e" fail. The value's range is not judged here but in ReadSection.
            if (_pos == digits) throw Fail(start, "bad number");
            if (_pos < text.Length && text[_pos] == '.')
            {
                _pos++;
                var frac = _pos;
                while (_pos < text.Length && char.IsAsciiDigit(text[_pos])) _pos++;
                if (_pos == frac) throw Fail(start, "bad number");
            }
            if (_pos < text.Length && text[_pos] is 'e' or 'E')
            {
                _pos++;
                if (_pos < text.Length && text[_pos] is '+' or '-') _pos++;
                var exp = _pos;
                while (_pos < text.Length && char.IsAsciiDigit(text[_pos])) _pos++;
                if (_pos == exp) throw Fail(start, "bad number");
            }
            return new JsonNumber(text.Substring(start, _pos - start));
        }
    }
}
