using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Startup;

/// <summary>
/// Creates the game's process-wide state at launch and puts all of it back with one call. The state itself is kept
/// by <see cref="GameState"/>, one part per subsystem; this is also where lower subsystems are connected to the
/// higher ones they reach through interfaces of their own (the wallet's car shop, the car templates' fitter).
/// </summary>
public static class GameSession
{
    /// <summary>At launch: a fresh state, the subsystems connected. Safe to call again.</summary>
    public static void Start()
    {
        GameState.Reset();
        BankAccount.CarShop = new GarageShop();
        CarFitters.Current = new CarFitting();
    }

    /// <summary>Everything back to a fresh process: wallet, garage and catalogue, options, game data and mode, server settings, text look-ups, event hubs, singletons.</summary>
    public static void Reset() => Start();
}
