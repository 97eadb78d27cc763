/*
 * Captures the log around two credits and a purchase to check that only credits write a "reward
 * paid:" line.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Tests.Garage;

namespace Kerbside.Game.Tests.Economy;

/// <summary>The line a scripted run watches for when money comes in.</summary>
public sealed class RewardLogTests : GameStateFixture
{
    [Fact]
    public void Credits_are_logged_as_paid_rewards_and_purchases_are_not()
    {
        var logged = Log.BeginCapture();
        BankAccount.AddValue(CurrencyType.Soft, 250);
        BankAccount.AddValue(CurrencyType.Hard, 3);
        BankAccount.TryBuy(CurrencyType.Soft, 100);
        Log.EndCapture();
        // Other messages are filtered out first; the exact list then fixes wording, order and the
        // absence of the purchase.
        Assert.Equal(["reward paid: Soft 250", "reward paid: Hard 3"],
            logged.Select(e => e.Message).Where(m => m.StartsWith("reward paid:", StringComparison.Ordinal)));
    }
}
