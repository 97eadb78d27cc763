/*
 * Checks what GameSession.Reset clears and what outlives it. The first test dirties static state
 * in the bank, pause, settings, text, race and venue classes, resets once and probes them for
 * defaults. The second shows that a balance change and an added car are read back after a reset.
 * The third takes the car catalogue away and expects a refused purchase with a logged reason.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Startup;
using Kerbside.Game.Tests.Garage;
using Kerbside.Game.UI;
using ClientSettings = Kerbside.Game.Server.Settings;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.Startup;

public sealed class GameSessionTests : GameStateFixture
{
    [Fact]
    public void One_reset_puts_every_part_of_the_state_back()
    {
        var heard = 0;
        BankAccount.OnUpdated += (_, _) => heard++;
        BankAccount.AddValue(CurrencyType.Soft, 5);
        GameController.onPause += _ => heard++;
        ClientSettings.IsDebug = true;
        ClientSettings.WebHost = "https://example.test/";
        RaceLocale.Get = _ => "translated";
        UILocalization.SetLookup(_ => "translated");
        RaceController.Events.onStart += _ => heard++;
        CheckPointVenue.Set("City", GameModeType.Free);
        GameData.SetInstance(new GameData { StartSoftValue = 7 });
        // Kept so that Assert.NotSame can show the reset replaces the events object, and the
        // onStart handler with it.
        var events = RaceController.Events;
        // Drops whatever the setup itself raised, so a later count can only come from a handler
        // that outlived the reset.
        heard = 0;

        GameSession.Reset();

        BankAccount.AddValue(CurrencyType.Hard, 1);
        GameController.PauseGame(false);
        Assert.Equal(0, heard);
        Assert.False(ClientSettings.IsDebug);
        Assert.Throws<InvalidOperationException>(() => ClientSettings.WebHost);
        Assert.Equal("key", RaceLocale.Get("key"));
        Assert.Equal("key", UILocalization.Get("key"));
        Assert.NotSame(events, RaceController.Events);
        Assert.Null(CheckPointVenue.MapName);
        Assert.Equal(GameModeType.None, CheckPointVenue.Mode);
        Assert.NotEqual(7, GameData.Instance.StartSoftValue);
    }

    [Fact]
    public void After_a_reset_the_stored_player_state_is_read_again_as_at_launch()
    {
        var start = BankAccount.GetBalance(CurrencyType.Soft);
        BankAccount.AddValue(CurrencyType.Soft, 5);
        PlayerGarage.AddCar(4);

        GameSession.Reset();

        Assert.Equal(start + 5, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.True(PlayerGarage.IsHaveCar(4));
        // Buying needs a connected car catalogue, so this also shows that the wallet has one after
        // the reset.
        Assert.True(BankAccount.TryBuyCar(4));
    }

    [Fact]
    public void Without_the_session_the_wallet_sells_no_car_and_says_why()
    {
        // CarShop is static, so the finally block puts it back for the tests that follow.
        var shop = BankAccount.CarShop;
        BankAccount.CarShop = null;
        try
        {
            Assert.False(BankAccount.TryBuyCar(PlayerGarage.DefaultCarID));
            Assert.Contains(Errors, e => e.Contains("[BankAccount::TryBuyCar] no car catalogue is connected"));
        }
        finally
        {
            BankAccount.CarShop = shop;
        }
    }
}
