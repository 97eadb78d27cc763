using System.Numerics;

namespace Kerbside.Game.Economy;

/// <summary>The bank window's two currency tabs (0 soft, 1 hard) and the tints of their icons.</summary>
public static class BankTabs
{
    public static readonly Vector4 GREY_COLOR = new(0.53f, 0.52f, 0.53f, 1f);
    public static readonly Vector4 GOLD_COLOR = new(1f, 0.76f, 0.34f, 1f);
    public static readonly Vector4 GREEN_COLOR = new(0.09f, 0.68f, 0.6f, 1f);

    public const int TabCount = 2;

    /// <summary>Shown instead of the bank when the device has no network.</summary>
    public const string ConnectionErrorKey = "ui.infobox.connectionError";
    public const float ConnectionErrorSeconds = 2.5f;

    /// <summary>Tab 0 for soft currency, tab 1 for anything else.</summary>
    public static int TabIndex(CurrencyType currency) => currency == CurrencyType.Soft ? 0 : 1;

    /// <summary>The icon tint of tab <paramref name="tabIndex"/> while <paramref name="opened"/>'s tab is open.</summary>
    public static Vector4 IconColor(int tabIndex, CurrencyType opened)
    {
        if (tabIndex != TabIndex(opened)) return GREY_COLOR;
        return opened == CurrencyType.Soft ? GREEN_COLOR : GOLD_COLOR;
    }
}
