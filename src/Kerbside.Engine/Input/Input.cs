using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// What the player is doing this frame. Read anywhere in the frame (physics steps included); edges
/// ("Down", "Up") hold for the whole frame in which the change was seen. Screen positions are pixels from the
/// top-left corner. Axis and button names are those of <see cref="InputBindings.CreateDefault"/>.
/// </summary>
public static class Input
{
    private static InputModule M => InputModule.Instance;

    /// <summary>Scripted devices (tests): changes apply from the next frame.</summary>
    public static InputSimulator Simulate => M.Simulator;
    public static InputBindings Bindings => M.Bindings;

    // ---- keys ----

    public static bool GetKey(Key key) => M.Current.Keys[InputSimulator.Slot(key)];
    public static bool GetKeyDown(Key key)
    {
        var m = M;
        var s = InputSimulator.Slot(key);
        return m.Current.Keys[s] && !m.Previous.Keys[s];
    }
    public static bool GetKeyUp(Key key)
    {
        var m = M;
        var s = InputSimulator.Slot(key);
        return !m.Current.Keys[s] && m.Previous.Keys[s];
    }

    public static bool AnyKey
    {
        get
        {
            var m = M;
            return Array.IndexOf(m.Current.Keys, true) >= 0 || Array.IndexOf(m.Current.Mouse, true) >= 0 || Array.IndexOf(m.Current.Pad, true) >= 0;
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            var m = M;
            for (var i = 0; i < DeviceState.KeySlots; i++) if (m.Current.Keys[i] && !m.Previous.Keys[i]) return true;
            for (var i = 0; i < DeviceState.MouseButtonCount; i++) if (m.Current.Mouse[i] && !m.Previous.Mouse[i]) return true;
            for (var i = 0; i < DeviceState.PadButtonCount; i++) if (m.Current.Pad[i] && !m.Previous.Pad[i]) return true;
            return false;
        }
    }

    /// <summary>Characters typed this frame.</summary>
    public static string InputString => M.TypedText;

    // ---- named buttons and axes ----

    public static bool GetButton(string name) => Button(name, out var b) && InputModule.Held(M.Current, b);
    public static bool GetButtonDown(string name) => Button(name, out var b) && InputModule.Held(M.Current, b) && !InputModule.Held(M.Previous, b);
    public static bool GetButtonUp(string name) => Button(name, out var b) && !InputModule.Held(M.Current, b) && InputModule.Held(M.Previous, b);

    /// <summary>Smoothed value −1..1 (keys ramp by sensitivity and fall back by gravity; sticks are direct).</summary>
    public static float GetAxis(string name) => Axis(name, out _) ? M.AxisValues.GetValueOrDefault(name) : 0f;

    /// <summary>−1, 0 or 1 from keys, or the stick value; no smoothing.</summary>
    public static float GetAxisRaw(string name) => Axis(name, out var a) ? M.RawAxis(a) : 0f;

    /// <summary>Every smoothed axis back to 0 (after a pause or a scene load).</summary>
    public static void ResetInputAxes() => M.ResetAxes();

    private static bool Button(string name, out ButtonBinding binding)
    {
        if (M.Bindings.TryGetButton(name, out binding)) return true;
        if (M.ReportedUnknown.Add(name)) Log.Error($"[Input::GetButton] no button named \"{name}\"");
        return false;
    }

    private static bool Axis(string name, out AxisBinding binding)
    {
        if (M.Bindings.TryGetAxis(name, out binding)) return true;
        if (M.ReportedUnknown.Add(name)) Log.Error($"[Input::GetAxis] no axis named \"{name}\"");
        return false;
    }

    // ---- mouse ----

    public static Vector2 MousePosition => M.Current.MousePosition;
    public static Vector2 MouseDelta => M.MouseDelta;
    /// <summary>Wheel movement this frame in y (notches, positive away from the player).</summary>
    public static Vector2 MouseScrollDelta => new(0f, M.Wheel);
    public static bool MousePresent => !Application.IsMobilePlatform;

    /// <summary>0 = left, 1 = right, 2 = middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < DeviceState.MouseButtonCount && M.Current.Mouse[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < DeviceState.MouseButtonCount && M.Current.Mouse[button] && !M.Previous.Mouse[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < DeviceState.MouseButtonCount && !M.Current.Mouse[button] && M.Previous.Mouse[button];

    // ---- game pad ----

    public static bool IsPadConnected => M.Current.PadConnected;
    public static bool GetPadButton(PadButton button) => M.Current.PadConnected && M.Current.Pad[(int)button];
    public static bool GetPadButtonDown(PadButton button) => M.Current.Pad[(int)button] && !M.Previous.Pad[(int)button];
    public static float GetPadAxis(PadAxis axis) => M.Current.PadConnected ? M.Current.PadAxes[(int)axis] : 0f;

    // ---- touches ----

    /// <summary>The mouse stands in for finger 0 (touch builds on the desktop).</summary>
    public static bool MouseAsTouch
    {
        get => M.MouseAsTouch;
        set => M.MouseAsTouch = value;
    }

    public static bool TouchSupported => Application.IsMobilePlatform || M.MouseAsTouch;
    public static int TouchCount => M.Touches.Count;
    public static Touch GetTouch(int index) => M.Touches[index];
    /// <summary>This frame's touches (no copy; do not keep across frames).</summary>
    public static IReadOnlyList<Touch> Touches => M.Touches;
}
