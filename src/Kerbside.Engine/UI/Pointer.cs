using System.Numerics;
using Raylib_cs;

namespace Kerbside.Engine.UI;


/// <summary>Keys that move the interface selection, pressed this frame.</summary>
[Flags]
public enum NavigationKeys
{
    None = 0,
    Up = 1, Down = 2, Left = 4, Right = 8,
    Tab = 16, ShiftTab = 32, Submit = 64, Cancel = 128,
}

public struct TouchPoint
{
    public int FingerId;
    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 Position;
    public TouchPhase Phase;

    public TouchPoint(int fingerId, Vector2 position, TouchPhase phase)
    {
        FingerId = fingerId; Position = position; Phase = phase;
    }
}

/// <summary>What the interface reads each frame: the mouse, touches and navigation keys.</summary>
public sealed class PointerState
{
    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 MousePosition;
    /// <summary>First (primary) button held.</summary>
    public bool MouseDown;
    public bool MousePresent = true;
    /// <summary>Wheel movement this frame (positive = away from the user).</summary>
    public float Scroll;
    public readonly List<TouchPoint> Touches = new(10);
    public NavigationKeys Keys;

    public void Clear()
    {
        Scroll = 0;
        Touches.Clear();
        Keys = NavigationKeys.None;
    }
}

/// <summary>Fills the pointer state at the start of each frame.</summary>
public interface IPointerSource
{
    void Read(PointerState state);
}

/// <summary>Pointer driven by code (tests, replays): set positions and buttons, they are read at the next frame.</summary>
public sealed class ScriptedPointer : IPointerSource
{
    private Vector2 _position;
    private bool _down;
    private float _scroll;
    private NavigationKeys _keys;
    private readonly List<TouchPoint> _touches = new();

    public Vector2 Position => _position;
    public bool IsDown => _down;

    public void MoveTo(float x, float y) => _position = new Vector2(x, y);
    public void MoveTo(Vector2 p) => _position = p;
    public void Press() => _down = true;
    public void Release() => _down = false;
    public void Scroll(float amount) => _scroll += amount;
    public void PressKeys(NavigationKeys keys) => _keys |= keys;

    /// <summary>Queues a touch for the next frame only (one phase per call).</summary>
    public void Touch(int fingerId, Vector2 position, TouchPhase phase) => _touches.Add(new TouchPoint(fingerId, position, phase));

    public void Read(PointerState state)
    {
        state.MousePosition = _position;
        state.MouseDown = _down;
        state.Scroll = _scroll;
        state.Keys = _keys;
        foreach (var t in _touches) state.Touches.Add(t);
        _touches.Clear();
        _scroll = 0;
        _keys = NavigationKeys.None;
    }
}

/// <summary>Polls Raylib's mouse, touches (when <see cref="UseTouches"/>) and keyboard.</summary>
public sealed class RaylibPointerSource : IPointerSource
{
    private readonly Dictionary<int, Vector2> _lastTouches = new();
    private readonly Dictionary<int, Vector2> _nowTouches = new();

    /// <summary>How far the stick must lean to move the focus; it must come back inside half of it before the next step.</summary>
    public const float StickThreshold = 0.6f;

    private NavigationKeys _stickHeld;

    /// <summary>One focus step when the left stick leans past the threshold, like a press of the d-pad.</summary>
    internal NavigationKeys StickStep(float x, float y)
    {
        var lean = NavigationKeys.None;
        if (MathF.Abs(x) >= MathF.Abs(y))
        {
            if (x >= StickThreshold) lean = NavigationKeys.Right;
            else if (x <= -StickThreshold) lean = NavigationKeys.Left;
        }
        else if (y >= StickThreshold) lean = NavigationKeys.Down;
        else if (y <= -StickThreshold) lean = NavigationKeys.Up;
        if (lean == NavigationKeys.None)
        {
            if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold * 0.5f) _stickHeld = NavigationKeys.None;
            return NavigationKeys.None;
        }
        if (lean == _stickHeld) return NavigationKeys.None;
        _stickHeld = lean;
        return lean;
    }

    /// <summary>Desktop Raylib reports the mouse as touch 0 as well, so touches are off unless asked for.</summary>
    public bool UseTouches { get; set; }

    public void Read(PointerState state)
    {
        if (!Raylib.IsWindowReady()) return;
        state.MousePosition = Raylib.GetMousePosition();
        state.MouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        state.Scroll = Raylib.GetMouseWheelMove();
        var keys = NavigationKeys.None;
        if (Raylib.IsKeyPressed(KeyboardKey.Up)) keys |= NavigationKeys.Up;
        if (Raylib.IsKeyPressed(KeyboardKey.Down)) keys |= NavigationKeys.Down;
        if (Raylib.IsKeyPressed(KeyboardKey.Left)) keys |= NavigationKeys.Left;
        if (Raylib.IsKeyPressed(KeyboardKey.Right)) keys |= NavigationKeys.Right;
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
            keys |= Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) ? NavigationKeys.ShiftTab : NavigationKeys.Tab;
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) keys |= NavigationKeys.Submit;
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) keys |= NavigationKeys.Cancel;
        if (Raylib.IsGamepadAvailable(0))
        {
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceUp)) keys |= NavigationKeys.Up;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceDown)) keys |= NavigationKeys.Down;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceLeft)) keys |= NavigationKeys.Left;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.LeftFaceRight)) keys |= NavigationKeys.Right;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) keys |= NavigationKeys.Submit;
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceRight)) keys |= NavigationKeys.Cancel;
            keys |= StickStep(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        state.Keys = keys;
        if (!UseTouches) return;
        _nowTouches.Clear();
        var n = Raylib.GetTouchPointCount();
        for (var i = 0; i < n; i++) _nowTouches[Raylib.GetTouchPointId(i)] = Raylib.GetTouchPosition(i);
        foreach (var (id, pos) in _nowTouches)
        {
            var phase = !_lastTouches.TryGetValue(id, out var last) ? TouchPhase.Began : last == pos ? TouchPhase.Stationary : TouchPhase.Moved;
            state.Touches.Add(new TouchPoint(id, pos, phase));
        }
        foreach (var (id, pos) in _lastTouches)
            if (!_nowTouches.ContainsKey(id)) state.Touches.Add(new TouchPoint(id, pos, TouchPhase.Ended));
        _lastTouches.Clear();
        foreach (var (id, pos) in _nowTouches) _lastTouches[id] = pos;
        if (state.Touches.Count > 0) state.MousePresent = false;
    }
}
