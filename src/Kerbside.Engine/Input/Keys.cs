using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Keyboard keys (values are the GLFW key codes Raylib reports).</summary>
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59, Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91, Backslash = 92, RightBracket = 93, Grave = 96,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265,
    PageUp = 266, PageDown = 267, Home = 268, End = 269,
    CapsLock = 280, ScrollLock = 281, NumLock = 282, PrintScreen = 283, Pause = 284,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0 = 320, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadDecimal = 330, KeypadDivide, KeypadMultiply, KeypadSubtract, KeypadAdd, KeypadEnter, KeypadEqual,
    LeftShift = 340, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper, Menu,
    /// <summary>The same key as <see cref="Enter"/>.</summary>
    Return = Enter,
}

/// <summary>Game pad buttons, named by position (A is the bottom face button).</summary>
public enum PadButton
{
    None = 0,
    DPadUp = 1, DPadRight = 2, DPadDown = 3, DPadLeft = 4,
    Y = 5, B = 6, A = 7, X = 8,
    LeftBumper = 9, LeftTrigger = 10, RightBumper = 11, RightTrigger = 12,
    Back = 13, Guide = 14, Start = 15,
    LeftStick = 16, RightStick = 17,
}

/// <summary>Game pad axes: sticks −1..1 (y down positive, as pads report), triggers −1 (released) .. 1.</summary>
public enum PadAxis
{
    LeftX = 0, LeftY = 1, RightX = 2, RightY = 3, LeftTrigger = 4, RightTrigger = 5,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen (or the mouse standing in for one). Positions in pixels from the top-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    /// <summary>Where the finger first touched.</summary>
    public Vector2 StartPosition;
    public float DeltaTime;
    public int TapCount;
}
