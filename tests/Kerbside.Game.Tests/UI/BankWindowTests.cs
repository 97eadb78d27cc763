/*
 * Opens the bank window in the garage and, for each currency, follows one path: click the tab,
 * check its page and icon tint, then press the video item and check the credit.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

public sealed class BankWindowTests : GarageTest
{
    public BankWindowTests() => OpenGarage();

    [Theory]
    [InlineData(CurrencyType.Soft, 0)]
    [InlineData(CurrencyType.Hard, 1)]
    public void EachTabShowsItsPageTintsItsIconAndItsVideoCreditsTheBankAmount(CurrencyType currency, int tab)
    {
        // Opened on the other currency, so the click has to make a real switch.
        var bank = BankWindow.TryShow(currency == CurrencyType.Soft ? CurrencyType.Hard : CurrencyType.Soft)!;
        Frame();
        Click(tab == 0 ? bank._softTab! : bank._hardTab!);
        Assert.Equal(currency, bank.OpenedTab);
        Assert.True(bank._tabs[tab]!.ActiveSelf);
        Assert.False(bank._tabs[1 - tab]!.ActiveSelf);
        Assert.True(bank._tabIcons[tab]!.Color == (Color)BankTabs.IconColor(tab, currency));
        Assert.True(bank._tabIcons[1 - tab]!.Color == (Color)BankTabs.GREY_COLOR);

        // From an empty wallet the final balance must equal the reward exactly.
        SetWallet(0, 0);
        // Stands in for the advert by reporting success at once, so the reward is credited within
        // the click.
        BankAccount.ShowRewardedAd = (success, _) => success();
        var item = bank._tabs[tab]!.GetComponentInChildren<BankAdvertItemUI>()!;
        var ads = GameData.Instance.advertisingSettings;
        var amount = currency == CurrencyType.Soft ? ads.SoftBankAdsReward : ads.HardBankAdsReward;
        Assert.Equal("+" + amount, item._count!.Text);
        Click(item._button!);
        Assert.Equal(amount, BankAccount.GetBalance(currency));
    }
}
