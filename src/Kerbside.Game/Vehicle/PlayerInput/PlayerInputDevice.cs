using System.Numerics;

namespace Kerbside.Game.Vehicle;

/// <summary>A touch as the player's input reads it.</summary>
public readonly record struct PlayerTouch(int FingerId, Vector2 Position, bool Began);

/// <summary>Where the player's named axes and buttons, pointer and touches come from.</summary>
public interface IPlayerInputDevice
{
    float GetAxis(string name);
    /// <summary>Held down now.</summary>
    bool GetButton(string name);
    /// <summary>Went down this frame.</summary>
    bool GetButtonDown(string name);
    bool MouseButtonHeld { get; }
    Vector2 MousePosition { get; }
    int TouchCount { get; }
    PlayerTouch GetTouch(int index);
    /// <summary>Whether an on-screen control lies under this screen point.</summary>
    bool IsOverUserInterface(Vector2 screenPoint);
}

/// <summary>The device the player's input reads: the engine's input unless a test or tool sets another.</summary>
public static class PlayerInputDevice
{
    private static IPlayerInputDevice _current = new EngineInputDevice();

    public static IPlayerInputDevice Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>
/// Input set from code: axes and held buttons stay until changed; a press is seen by the next read of that button.
/// Used by headless runs, demos and tests.
/// </summary>
public sealed class ScriptedPlayerInput : IPlayerInputDevice
{
    private readonly Dictionary<string, float> _axes = new();
    private readonly HashSet<string> _held = new();
    private readonly HashSet<string> _pressed = new();
    private readonly List<PlayerTouch> _touches = new();

    public bool MouseButtonHeld { get; set; }
    public Vector2 MousePosition { get; set; }
    /// <summary>Screen areas covered by on-screen controls.</summary>
    public List<(Vector2 Min, Vector2 Max)> UserInterfaceAreas { get; } = new();

    public void SetAxis(string name, float value) => _axes[name] = value;
    public void Hold(string name, bool held = true)
    {
        if (held) _held.Add(name);
        else _held.Remove(name);
    }
    public void Press(string name) => _pressed.Add(name);
    public void SetTouches(params PlayerTouch[] touches)
    {
        _touches.Clear();
        _touches.AddRange(touches);
    }

    public void Clear()
    {
        _axes.Clear();
        _held.Clear();
        _pressed.Clear();
        _touches.Clear();
        MouseButtonHeld = false;
        UserInterfaceAreas.Clear();
    }

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public bool GetButton(string name) => _held.Contains(name);
    public bool GetButtonDown(string name) => _pressed.Remove(name);
    public int TouchCount => _touches.Count;
    public PlayerTouch GetTouch(int index) => _touches[index];

    public bool IsOverUserInterface(Vector2 p)
    {
        foreach (var (min, max) in UserInterfaceAreas)
            if (p.X >= min.X && p.Y >= min.Y && p.X <= max.X && p.Y <= max.Y) return true;
        return false;
    }
}
