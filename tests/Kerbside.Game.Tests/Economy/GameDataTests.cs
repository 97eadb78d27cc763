/*
 * Pins the economy numbers of the shipped game data, the defaults for fields a file leaves out,
 * the advertising reward table and the crediting of a RewardItem to the wallet. Changing a shipped
 * number on purpose means changing the matching expectation here.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Tests.Garage;

namespace Kerbside.Game.Tests.Economy;

public sealed class GameDataTests : GameStateFixture
{
    [Fact]
    public void ShippedGameDataCarriesTheEconomyNumbers()
    {
        var data = GameData.Instance;

        Assert.Empty(Errors);
        Assert.Equal((1000, 10, 250, 50), (data.StartSoftValue, data.StartHardValue, data.SoftPriceForCustomize, data.HardForRateUs));
        Assert.Equal((150, 3), (data.CheckPointRewardSoft, data.CheckPointRewardHard));
        Assert.Equal(8, data.dailyRewards.Count);
        Assert.Equal(ItemType.Hard, data.dailyRewards[7].type);
        Assert.Equal("City", Assert.Single(data.advertisingSettings.interstitialSettingsAds).showSceneName);
    }

    [Fact]
    public void UnsetNumbersTakeTheirDefaults()
    {
        // Only one field is given, so the others show their defaults: HardForRateUs becomes 4000
        // here, against 50 in the shipped data.
        var path = WriteContent("{ \"StartHardValue\": 3 }");
        var data = Resources.Load<GameData>(path)!;

        Assert.Equal((4000, 250, 0, 0, 1000, 3),
            (data.HardForRateUs, data.SoftPriceForCustomize, data.CheckPointRewardSoft, data.CheckPointRewardHard, data.StartSoftValue, data.StartHardValue));
        Assert.Empty(data.dailyRewards);
    }

    [Theory]
    [InlineData(AdvertisingCallPlace.MenuMain, 300, 3)]
    [InlineData(AdvertisingCallPlace.Bank, 500, 5)]
    [InlineData(AdvertisingCallPlace.InGame, 200, 2)]
    [InlineData(AdvertisingCallPlace.PauseMenu, 300, 3)]
    [InlineData(AdvertisingCallPlace.ForRateUs, 500, 5)]
    [InlineData(AdvertisingCallPlace.Mission, 400, 4)]
    [InlineData(AdvertisingCallPlace.MultiplayerWin, 600, 6)]
    [InlineData(AdvertisingCallPlace.MultiplayerLose, 250, 2)]
    public void RewardTableHoldsSoftThenHard(AdvertisingCallPlace place, int soft, int hard)
    {
        // Init is called before the Rewards table is read by place.
        GameData.Instance.Init();

        // Order matters to readers of the table: index 0 is soft and index 1 is hard, so Bank
        // gives 500 and then 5.
        Assert.Equal([soft, hard], GameData.Instance.advertisingSettings.Rewards[place]);
    }

    [Theory]
    [InlineData(ItemType.Soft, CurrencyType.Soft)]
    [InlineData(ItemType.Hard, CurrencyType.Hard)]
    public void RewardItemCreditsItsCurrency(ItemType type, CurrencyType currency)
    {
        var before = BankAccount.GetBalance(currency);

        new RewardItem { type = type, count = 25 }.AddToUser();
        // An item type outside the known ones must credit nothing; its 1000 would stand out
        // against the expected 25.
        new RewardItem { type = (ItemType)7, count = 1000 }.AddToUser();

        Assert.Equal(before + 25, BankAccount.GetBalance(currency));
    }
}
