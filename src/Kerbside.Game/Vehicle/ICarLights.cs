namespace Kerbside.Game.Vehicle;

/// <summary>
/// A car's lights as its driver works them. The lights live in the effects above this subsystem, so the player's
/// input finds them on the car through this.
/// </summary>
public interface ICarLights
{
    bool MainLightsIsOn { get; }

    /// <summary>Headlights on, or off when they are on.</summary>
    void SwitchMainLights();

    /// <summary>Each starts its blinking (ending any other, so hazards take over from an indicator) or, pressed while it blinks, stops it.</summary>
    void SwitchLeftTurn();
    void SwitchRightTurn();
    void SwitchHazards();
}
