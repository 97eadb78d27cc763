using Kerbside.Game.Economy;
using Kerbside.Game.Garage;

namespace Kerbside.Game.Startup;

/// <summary>
/// Brings the game's process-wide state up at launch: lower subsystems reach higher ones only through the small
/// interfaces they own, and this is where those are connected.
/// </summary>
public static class GameSession
{
    /// <summary>Connects the subsystems; safe to call again.</summary>
    public static void Start()
    {
        BankAccount.CarShop = new GarageShop();
    }
}
