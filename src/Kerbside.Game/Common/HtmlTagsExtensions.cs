using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.Common;

/// <summary>Rich-text tags for HUD and sign labels.</summary>
public static class HtmlTagsExtensions
{
    public const string ColorFormat = "<color=#{0}>{1}</color>";
    public const string SizeFormat = "<size={0}>{1}</size>";
    public const string BoldFormat = "<b>{0}</b>";

    /// <summary>Wraps <paramref name="text"/> in a colour tag; <paramref name="hexRgb"/> is six hex digits without '#'.</summary>
    public static string Colorize(this string text, string hexRgb) =>
        string.Format(CultureInfo.InvariantCulture, ColorFormat, hexRgb, text);

    public static string Colorize(this string text, Color colour) => Colorize(text, colour.ToHex());

    public static string ReSize(this string text, int size) =>
        string.Format(CultureInfo.InvariantCulture, SizeFormat, size, text);

    public static string MakeBold(this string text) => string.Format(CultureInfo.InvariantCulture, BoldFormat, text);
}

/// <summary>Inline sprite tags used in labels.</summary>
public static class SpriteNames
{
    public const string SpriteFormat = "<sprite name=\"{0}\">";
    public static readonly string CurrencyCash = string.Format(CultureInfo.InvariantCulture, SpriteFormat, "currency_cash");
}
