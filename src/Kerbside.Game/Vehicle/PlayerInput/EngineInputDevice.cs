using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>The player's input read from the engine's keyboard, mouse, game pad and touches.</summary>
public sealed class EngineInputDevice : IPlayerInputDevice
{
    private InputBindings? _installedInto;


    // The input layer is made per engine run, so the player's bindings go in whenever it is new.
    private void EnsureBindings()
    {
        var bindings = Input.Bindings;
        if (ReferenceEquals(bindings, _installedInto)) return;
        PlayerBindings.Install(bindings);
        _installedInto = bindings;
    }

    public float GetAxis(string name)
    {
        EnsureBindings();
        return Input.GetAxis(name);
    }

    public bool GetButton(string name)
    {
        EnsureBindings();
        return Input.GetButton(name);
    }

    public bool GetButtonDown(string name)
    {
        EnsureBindings();
        return Input.GetButtonDown(name);
    }

    public bool MouseButtonHeld => Input.GetMouseButton(0);
    public Vector2 MousePosition => Input.MousePosition;
    public int TouchCount => Input.TouchCount;

    public PlayerTouch GetTouch(int index)
    {
        var t = Input.GetTouch(index);
        return new PlayerTouch(t.FingerId, t.Position, t.Phase == Kerbside.Engine.TouchPhase.Began);
    }

    public bool IsOverUserInterface(Vector2 screenPoint) => EventSystem.Raycast(screenPoint) != null;
}
