using System.Globalization;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Garage;

/// <summary>What one upgrade panel shows: the next level (null at the top), the category, the car and the levels.</summary>
public sealed record PanelInfo(CarUpgradeGeneral? NextLevelData, UpgradeType Type, int CarId, int CurrentLevel, int MaxLevel) : IUpgradeOffer
{
    IPrice? IUpgradeOffer.NextLevelPrice => NextLevelData;
}

/// <summary>The filled-in state of an upgrade panel, ready for the widgets.</summary>
/// <param name="Progress">Slider value, current ÷ max.</param>
/// <param name="LevelText">Rich text "LVL  " + current at size 46 + grey "/max" at size 36.</param>
/// <param name="PriceText">Cash sprite and the next level's price; null at the top level.</param>
/// <param name="ShowMaxLevel">The max-level marker is shown.</param>
/// <param name="ShowUpgradeButton">The upgrade button is shown.</param>
public readonly record struct UpgradePanelState(float Progress, string LevelText, string? PriceText, bool ShowMaxLevel, bool ShowUpgradeButton);

/// <summary>What pressing a panel's upgrade button did.</summary>
public enum UpgradeOutcome
{
    /// <summary>The next level was paid and stored; re-initialise the panel and the scales.</summary>
    Bought,

    /// <summary>The balance was short; open the bank on the tab of the next level's currency.</summary>
    NotEnoughCurrency,

    /// <summary>The category is already at its top level; nothing happened.</summary>
    TopLevel,
}

/// <summary>The rules of the upgrade window and its panels, free of widgets.</summary>
public static class UpgradePanels
{
    public const string LevelPrefix = "LVL  ";
    public const int CurrentLevelSize = 46;
    public const int MaxLevelSize = 36;
    public const string MaxLevelColor = "8C8D92";
    public const string CashSpriteName = "currency_cash";

    /// <summary>The window's panels in set-up order; turbo has no panel.</summary>
    public static IReadOnlyList<UpgradeType> WindowPanels { get; } =
        [UpgradeType.Engine, UpgradeType.Transmission, UpgradeType.Suspension, UpgradeType.Tires];

    /// <summary>
    /// The panel of one category of a car. A stored level at or above the top counts as the top
    /// (and a negative one as 0), so there is never a next level past the table.
    /// </summary>
    public static PanelInfo InitPanel(CarData carData, UpgradeType type)
    {
        var max = carData.UpgradeLevels.Length - 1;
        var current = Math.Clamp(UpgradeController.GetLevel(type, carData.Id), 0, Math.Max(max, 0));
        var next = current + 1 <= max ? carData.UpgradeLevels[current + 1].General : null;
        return new PanelInfo(next, type, carData.Id, current, max);
    }

    /// <summary>The same panel read again, after a level was bought.</summary>
    public static PanelInfo Reinit(PanelInfo info) =>
        CarStorage.Instance.TryGetCar(info.CarId, out var car) ? InitPanel(car, info.Type) : info;

    /// <summary>The four panels of the current car, in <see cref="WindowPanels"/> order.</summary>
    public static PanelInfo[] InitPanels(CarData carData)
    {
        var panels = new PanelInfo[WindowPanels.Count];
        for (var i = 0; i < panels.Length; i++) panels[i] = InitPanel(carData, WindowPanels[i]);
        return panels;
    }

    public static UpgradePanelState Describe(PanelInfo info)
    {
        var atTop = info.CurrentLevel >= info.MaxLevel || info.NextLevelData == null;
        var progress = info.MaxLevel > 0 ? (float)info.CurrentLevel / info.MaxLevel : 1f;
        var levelText = LevelPrefix
            + Size(CurrentLevelSize, I(info.CurrentLevel))
            + Color(MaxLevelColor, Size(MaxLevelSize, "/" + I(info.MaxLevel)));
        var priceText = atTop ? null : CashSprite + " " + I(info.NextLevelData!.Price);
        return new UpgradePanelState(progress, levelText, priceText, atTop, !atTop);
    }

    /// <summary>The upgrade button: pay the next level, then store it.</summary>
    public static UpgradeOutcome Upgrade(PanelInfo info)
    {
        var next = info.NextLevelData;
        if (next == null || info.CurrentLevel >= info.MaxLevel) return UpgradeOutcome.TopLevel;
        if (!BankAccount.TryUpgradeLevel(info)) return UpgradeOutcome.NotEnoughCurrency;
        UpgradeController.Buy(info.Type, info.CarId, next.Level);
        return UpgradeOutcome.Bought;
    }

    /// <summary>The cash sprite tag shown before every price, whatever its currency.</summary>
    public static readonly string CashSprite = $"<sprite name=\"{CashSpriteName}\">";

    private static string Size(int size, string text) => $"<size={I(size)}>{text}</size>";
    private static string Color(string hex, string text) => $"<color=#{hex}>{text}</color>";
    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);
}
