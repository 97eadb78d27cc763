/*
 * Turns a marked-up string into a flat list of glyphs, each carrying its own resolved size,
 * colour, weight and optional sprite, so a reader of the list needs no tag state. Parse walks the
 * text once and offers each bracketed span to TryTag, which either consumes it, by changing the
 * open styles or adding a sprite glyph, or refuses it so that it is emitted as characters. Open
 * styles are depth counters local to one Parse call, indexing static stacks that all calls share,
 * so two calls must not overlap.
 */
using System.Globalization;

namespace Kerbside.Engine.UI;

/// <summary>One visible element of parsed rich text: a character or an inline sprite.</summary>
public struct RichGlyph
{
    public int Codepoint;
    public float Size;
    public bool HasColor;
    /// <summary>
    /// White when HasColor is false; test that flag to tell an explicit white from no colour tag.
    /// </summary>
    public Color Color;
    public bool Bold;
    public Sprite? Sprite;
}

/// <summary>
/// Parses the tags &lt;color=#RRGGBB&gt; / #RRGGBBAA, &lt;size=N&gt;, &lt;b&gt; (with their closing tags) and
/// &lt;sprite name="x"&gt;. Anything else that looks like a tag, and closing tags with nothing open, stay as text.
/// </summary>
public static class RichText
{
    private const int MaxDepth = 32;
    /// <summary>
    /// Only entries below the current depth are read, and depths restart at zero with each Parse,
    /// so leftovers need no clearing.
    /// </summary>
    private static readonly Color[] ColorStack = new Color[MaxDepth];
    private static readonly float[] SizeStack = new float[MaxDepth];
    private static readonly HashSet<string> WarnedSprites = new(StringComparer.Ordinal);
    /// <summary>
    /// A view over the same set that tests a span directly, so a repeated unknown name allocates no
    /// string.
    /// </summary>
    private static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> WarnedLookup = WarnedSprites.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>
    /// The Unicode object replacement character. Text may contain it literally, so a non-null
    /// Sprite is what identifies a sprite glyph.
    /// </summary>
    public const int SpriteCodepoint = 0xFFFC;

    /// <summary>Fills <paramref name="output"/> (cleared first) with the visible glyphs of <paramref name="text"/>.</summary>
    public static void Parse(ReadOnlySpan<char> text, float baseSize, bool baseBold, SpriteAtlas? atlas, List<RichGlyph> output, bool richText = true)
    {
        output.Clear();
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (richText && ch == '<')
            {
                // Relative to i + 1. In "a < b <b>" the first bracket yields the unknown tag " b
                // <b", so only that '<' becomes text and the later <b> is still found.
                var close = text[(i + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    var tag = text.Slice(i + 1, close);
                    if (TryTag(tag, atlas, baseSize, ref colorDepth, ref sizeDepth, ref boldDepth, output))
                    {
                        // Skips both brackets and the tag: for "<b>x" at 0, close is 1 and i
                        // becomes 3, the x.
                        i += close + 2;
                        continue;
                    }
                }
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                // Steps over the low surrogate; the increment at the loop's end covers the high
                // one. An unpaired surrogate is emitted as its own value.
                i++;
            }
            // Dropping carriage returns makes "\r\n" yield a single line feed glyph.
            if (cp != '\r')
            {
                output.Add(new RichGlyph
                {
                    Codepoint = cp,
                    Size = sizeDepth > 0 ? SizeStack[sizeDepth - 1] : baseSize,
                    HasColor = colorDepth > 0,
                    Color = colorDepth > 0 ? ColorStack[colorDepth - 1] : Color.White,
                    Bold = baseBold || boldDepth > 0,
                });
            }
            i++;
        }
    }

    /// <summary>
    /// Returns true when the tag is consumed. Each refusal comes before any depth or output change,
    /// so a refused tag leaves no trace in the styles. Names match case-sensitively.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, SpriteAtlas? atlas, float baseSize, ref int colorDepth, ref int sizeDepth, ref int boldDepth, List<RichGlyph> output)
    {
        if (tag.SequenceEqual("b"))
        {
            boldDepth++;
            return true;
        }
        if (tag.SequenceEqual("/b"))
        {
            if (boldDepth == 0) return false;
            boldDepth--;
            return true;
        }
        if (tag.SequenceEqual("/color"))
        {
            if (colorDepth == 0) return false;
            colorDepth--;
            return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (sizeDepth == 0) return false;
            sizeDepth--;
            return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = Unquote(tag[6..]);
            // With 32 colours open, a further colour tag is refused and shows as text.
            if (colorDepth >= MaxDepth || !TryColor(value, out var c)) return false;
            ColorStack[colorDepth++] = c;
            return true;
        }
        if (tag.StartsWith("size="))
        {
            var value = Unquote(tag[5..]);
            float size;
            if (value.EndsWith("%"))
            {
                if (!float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct)) return false;
                // Percentages compound: with base 20, a 50% tag gives 10 and another nested in it
                // gives 5.
                size = (sizeDepth > 0 ? SizeStack[sizeDepth - 1] : baseSize) * pct / 100f;
            }
            else if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out size)) return false;
            if (sizeDepth >= MaxDepth || size <= 0 || float.IsNaN(size)) return false;
            SizeStack[sizeDepth++] = size;
            return true;
        }
        if (tag.StartsWith("sprite"))
        {
            var rest = tag[6..].Trim();
            ReadOnlySpan<char> name;
            if (rest.StartsWith("name=")) name = Unquote(rest[5..].Trim());
            else if (rest.StartsWith("=")) name = Unquote(rest[1..].Trim());
            else return false;
            if (name.Length == 0) return false;
            if (Sprites.TryFind(name, atlas, out var sprite))
            {
                output.Add(new RichGlyph
                {
                    Codepoint = SpriteCodepoint,
                    Size = sizeDepth > 0 ? SizeStack[sizeDepth - 1] : baseSize,
                    HasColor = colorDepth > 0,
                    Color = colorDepth > 0 ? ColorStack[colorDepth - 1] : Color.White,
                    Sprite = sprite,
                });
            }
            else if (!WarnedLookup.Contains(name))
            {
                var s = name.ToString();
                WarnedSprites.Add(s);
                Log.Warning($"[Label] unknown sprite \"{s}\" skipped");
            }
            // An unknown sprite is consumed too, so its markup never shows as text.
            return true;
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length check keeps a lone quote from being taken as both ends; mismatched quotes
        // stay in the value.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHex(v, out c);
        c = Color.White;
        switch (v)
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "orange": c = new Color(1f, 0.5f, 0f); return true;
            default: return false;
        }
    }

    /// <summary>Forgets which unknown sprite names were already reported (tests).</summary>
    public static void ResetWarnings() => WarnedSprites.Clear();
}
