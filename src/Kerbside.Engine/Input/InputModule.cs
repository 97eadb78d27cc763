/*
 * Gathers each frame's input into one snapshot that the rest of the engine reads through Input.
 * BeginFrame drives it: the last snapshot moves to Previous, Current is refilled from Raylib or
 * from the simulator's pending state, the script player may alter it, and then typed text, mouse
 * movement, axes and touches are derived in that order. Press and release edges come from
 * comparing Current with Previous, so both must change only once a frame. InputSimulator merely
 * stores what tests ask for; nothing it holds is visible until the next BeginFrame copies it over.
 */
using System.Numerics;
using System.Text;
using RL = Raylib_cs;

namespace Kerbside.Engine;

/// <summary>Raw device state at one moment: what is held, where the pointer is.</summary>
public sealed class DeviceState
{
    /// <summary>
    /// Key codes index the array directly; InputSimulator.Slot guards codes outside 0..511.
    /// </summary>
    public const int KeySlots = 512;
    public const int MouseButtonCount = 3;
    public const int PadButtonCount = 18;
    public const int PadAxisCount = 6;

    internal readonly bool[] Keys = new bool[KeySlots];
    internal readonly bool[] Mouse = new bool[MouseButtonCount];
    internal readonly bool[] Pad = new bool[PadButtonCount];
    internal readonly float[] PadAxes = new float[PadAxisCount];
    internal Vector2 MousePosition;
    internal bool PadConnected;

    /// <summary>
    /// Copies the contents, not the array references. If two states shared arrays, Current and
    /// Previous would be equal at all times and no edge would ever show.
    /// </summary>
    internal void CopyFrom(DeviceState other)
    {
        Array.Copy(other.Keys, Keys, KeySlots);
        Array.Copy(other.Mouse, Mouse, MouseButtonCount);
        Array.Copy(other.Pad, Pad, PadButtonCount);
        Array.Copy(other.PadAxes, PadAxes, PadAxisCount);
        MousePosition = other.MousePosition;
        PadConnected = other.PadConnected;
    }

    /// <summary>
    /// The pointer position is kept, so letting go of everything causes no jump in MouseDelta.
    /// </summary>
    internal void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(Mouse);
        Array.Clear(Pad);
        Array.Clear(PadAxes);
        PadConnected = false;
    }
}

/// <summary>
/// Scripted devices for tests and replays: what they set is read at the start of the next frame, as if a player
/// did it. Once used, the real devices are no longer polled until the engine restarts.
/// </summary>
public sealed class InputSimulator
{
    /// <summary>
    /// Lasting state: a key set here stays held frame after frame until it is released, while Wheel
    /// and Typed are used up by a single frame.
    /// </summary>
    internal readonly DeviceState State = new();
    internal readonly List<(int Id, Vector2 Position)> TouchPoints = new();
    internal float Wheel;
    internal readonly StringBuilder Typed = new();

    public bool Active { get; private set; }

    /// <summary>
    /// Every scripting call ends up here, so even a release or ReleaseAll turns device polling off.
    /// </summary>
    private InputSimulator Use()
    {
        Active = true;
        return this;
    }

    public InputSimulator KeyDown(Key key) { Use().State.Keys[Slot(key)] = true; return this; }
    public InputSimulator KeyUp(Key key) { Use().State.Keys[Slot(key)] = false; return this; }
    public InputSimulator SetKey(Key key, bool down) => down ? KeyDown(key) : KeyUp(key);

    public InputSimulator MouseMove(Vector2 position) { Use().State.MousePosition = position; return this; }
    /// <summary>
    /// The button indexes the array unchecked, so it must be 0 to 2.
    /// </summary>
    public InputSimulator MouseDown(int button = 0) { Use().State.Mouse[button] = true; return this; }
    public InputSimulator MouseUp(int button = 0) { Use().State.Mouse[button] = false; return this; }
    /// <summary>Wheel notches for the next frame (positive away from the player).</summary>
    public InputSimulator Scroll(float notches) { Use().Wheel += notches; return this; }

    public InputSimulator PadConnected(bool connected = true) { Use().State.PadConnected = connected; return this; }
    /// <summary>
    /// Also marks the pad as connected, because InputModule.Held and PadValue ignore a pad that is
    /// not.
    /// </summary>
    public InputSimulator PadDown(PadButton button) { Use().State.Pad[(int)button] = true; State.PadConnected = true; return this; }
    public InputSimulator PadUp(PadButton button) { Use().State.Pad[(int)button] = false; return this; }
    public InputSimulator PadAxis(PadAxis axis, float value) { Use().State.PadAxes[(int)axis] = value; State.PadConnected = true; return this; }

    /// <summary>
    /// Keeps one entry per finger id: a second call for the same id only moves it. TouchMove relies
    /// on this, and so also puts down a finger that was not there.
    /// </summary>
    public InputSimulator TouchDown(int fingerId, Vector2 position)
    {
        Use();
        for (var i = 0; i < TouchPoints.Count; i++)
            if (TouchPoints[i].Id == fingerId)
            {
                TouchPoints[i] = (fingerId, position);
                return this;
            }
        TouchPoints.Add((fingerId, position));
        return this;
    }

    public InputSimulator TouchMove(int fingerId, Vector2 position) => TouchDown(fingerId, position);

    public InputSimulator TouchUp(int fingerId)
    {
        Use();
        // Only the point goes; UpdateTouches notices that it is missing and reports the touch as
        // Ended.
        TouchPoints.RemoveAll(t => t.Id == fingerId);
        return this;
    }

    public InputSimulator Type(string text) { Use().Typed.Append(text); return this; }

    /// <summary>Lets go of everything.</summary>
    public InputSimulator ReleaseAll()
    {
        // Scrolling and text already queued are not dropped; the next frame still delivers them.
        Use().State.Clear();
        TouchPoints.Clear();
        return this;
    }

    /// <summary>
    /// The unsigned cast turns negative codes into huge ones, so one comparison rejects both ends:
    /// 600 and -1 both give slot 0, and lookups cannot run out of range.
    /// </summary>
    internal static int Slot(Key key) => (uint)key < DeviceState.KeySlots ? (int)key : 0;
}

/// <summary>
/// Reads the devices at the start of every frame: from Raylib when the window is open, otherwise (and whenever a
/// test has scripted input) from <see cref="Input.Simulate"/>. Keeps the state of this frame and the last one for
/// press and release edges, smooths the named axes and tracks touches.
/// </summary>
public sealed class InputModule : EngineModule
{
    private static readonly Key[] PolledKeys = BuildPolledKeys();

    internal readonly DeviceState Current = new();
    internal readonly DeviceState Previous = new();
    internal readonly InputSimulator Simulator = new();
    /// <summary>
    /// Holds last frame's result per axis name, which is where the next smoothing step starts.
    /// </summary>
    internal readonly Dictionary<string, float> AxisValues = new(StringComparer.Ordinal);
    /// <summary>
    /// Input adds a name here when it first reports it as unknown, so a bad name read every frame
    /// logs one error instead of a flood.
    /// </summary>
    internal readonly HashSet<string> ReportedUnknown = new(StringComparer.Ordinal);
    internal readonly List<Touch> Touches = new();
    /// <summary>
    /// Fingers down in this frame, without phases; UpdateTouches matches them against Touches.
    /// </summary>
    private readonly List<(int Id, Vector2 Position)> _points = new();
    private readonly StringBuilder _typed = new();
    /// <summary>
    /// False until the first frame has run; without it the first MouseDelta would be the whole
    /// distance from (0, 0) to the pointer.
    /// </summary>
    private bool _hadFrame;

    public override int Order => -1000;

    public InputBindings Bindings { get; set; } = InputBindings.CreateDefault();
    /// <summary>Scripted events played on top of the devices (the --input-script flag, flow tests).</summary>
    public InputScriptPlayer? Script { get; set; }
    public Vector2 MouseDelta { get; private set; }
    public float Wheel { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>The mouse acts as finger 0 (phone builds on the desktop).</summary>
    public bool MouseAsTouch { get; set; } = Application.IsMobile;

    /// <summary>
    /// Looked up on each call and registered on first use, so input can be read without any set-up.
    /// </summary>
    public static InputModule Instance
    {
        get
        {
            var m = EngineLoop.GetModule<InputModule>();
            if (m != null) return m;
            m = new InputModule();
            EngineLoop.AddModule(m);
            return m;
        }
    }

    /// <summary>
    /// The set drops enum members that share a value, so no key is polled twice. PollDevices
    /// indexes Keys with these values without Slot, so each must lie in 0..511.
    /// </summary>
    private static Key[] BuildPolledKeys()
    {
        var set = new SortedSet<int>();
        foreach (Key k in Enum.GetValues<Key>())
            if (k != Key.None) set.Add((int)k);
        var result = new Key[set.Count];
        var i = 0;
        foreach (var k in set) result[i++] = (Key)k;
        return result;
    }

    private bool UseDevices => GameWindow.IsOpen && !Simulator.Active;

    public override void BeginFrame()
    {
        // Must come before Current is refilled, or the old state is lost and no edges are seen.
        Previous.CopyFrom(Current);
        var lastMouse = Current.MousePosition;
        if (UseDevices) PollDevices();
        else
        {
            Current.CopyFrom(Simulator.State);
            Wheel = Simulator.Wheel;
            Simulator.Wheel = 0;
            _points.Clear();
            _points.AddRange(Simulator.TouchPoints);
            _typed.Clear();
            _typed.Append(Simulator.Typed);
            Simulator.Typed.Clear();
        }
        // Runs after the devices are read, which would overwrite its changes, and before the steps
        // below, so that scripted input reaches mouse movement, axes and touches too.
        Script?.Apply(Time.RealTime, Bindings, Current);
        TypedText = _typed.Length == 0 ? "" : _typed.ToString();
        MouseDelta = _hadFrame ? Current.MousePosition - lastMouse : Vector2.Zero;
        _hadFrame = true;
        UpdateAxes(Time.UnscaledDeltaTime);
        UpdateTouches(Time.UnscaledDeltaTime);
    }

    private void PollDevices()
    {
        var keys = Current.Keys;
        foreach (var k in PolledKeys) keys[(int)k] = RL.Raylib.IsKeyDown((RL.KeyboardKey)(int)k);
        for (var b = 0; b < DeviceState.MouseButtonCount; b++) Current.Mouse[b] = RL.Raylib.IsMouseButtonDown((RL.MouseButton)b);
        Current.MousePosition = RL.Raylib.GetMousePosition();
        Wheel = RL.Raylib.GetMouseWheelMove();
        Current.PadConnected = RL.Raylib.IsGamepadAvailable(0);
        if (Current.PadConnected)
        {
            // Starts at 1 because Raylib's button 0 stands for an unknown button.
            for (var b = 1; b < DeviceState.PadButtonCount; b++) Current.Pad[b] = RL.Raylib.IsGamepadButtonDown(0, (RL.GamepadButton)b);
            for (var a = 0; a < DeviceState.PadAxisCount; a++) Current.PadAxes[a] = RL.Raylib.GetGamepadAxisMovement(0, (RL.GamepadAxis)a);
        }
        else
        {
            // Without this, a button held while the pad is unplugged would stay held.
            Array.Clear(Current.Pad);
            Array.Clear(Current.PadAxes);
        }
        _points.Clear();
        // On the desktop Raylib reports the mouse as a touch too; real touches come only from touch platforms.
        if (Application.IsMobilePlatform)
        {
            var n = RL.Raylib.GetTouchPointCount();
            for (var i = 0; i < n; i++) _points.Add((RL.Raylib.GetTouchPointId(i), RL.Raylib.GetTouchPosition(i)));
        }
        _typed.Clear();
        // Each call takes one code point off Raylib's queue and 0 means it is empty. A code point
        // above U+FFFF becomes two chars.
        for (var c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed())
            _typed.Append(char.ConvertFromUtf32(c));
    }

    // ---- axes ----

    private void UpdateAxes(float dt)
    {
        foreach (var axis in Bindings.Axes)
        {
            AxisValues.TryGetValue(axis.Name, out var value);
            // Mouse axes are this frame's pixels times Sensitivity, neither smoothed nor limited
            // to −1..1. Screen y grows downwards, so Y is negated: 4 pixels down at sensitivity 1
            // gives −4.
            if (axis.Name == "Mouse X") value = MouseDelta.X * axis.Sensitivity;
            else if (axis.Name == "Mouse Y") value = -MouseDelta.Y * axis.Sensitivity;
            else value = Smooth(axis, value, dt);
            AxisValues[axis.Name] = value;
        }
    }

    /// <summary>
    /// With Sensitivity 3 and dt 0.1, a held positive key gives 0.3, 0.6, 0.9, then 1. UpdateAxes
    /// stores the result, so a stick value returned here is also where the next frame starts.
    /// </summary>
    private float Smooth(AxisBinding axis, float value, float dt)
    {
        var target = KeyTarget(axis);
        if (target != 0f)
        {
            // At 0.9 with the opposite key pressed, the value drops to 0 and moves to −0.3 in the
            // same frame; without Snap it would go to 0.6.
            if (axis.Snap && value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
            value = MoveTowards(value, target, axis.Sensitivity * dt);
        }
        else value = MoveTowards(value, 0f, axis.Gravity * dt);
        var pad = PadValue(axis);
        return MathF.Abs(pad) > MathF.Abs(value) ? pad : value;
    }

    /// <summary>
    /// Lands exactly on the target when it is within one step, so the value neither overshoots nor
    /// jitters around it.
    /// </summary>
    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    /// <summary>
    /// The breaks make several keys on one side count once, so the result stays −1, 0 or 1 from
    /// keys. Opposite keys cancel to 0, and then a script value can still apply.
    /// </summary>
    internal float KeyTarget(AxisBinding axis)
    {
        var t = 0f;
        foreach (var k in axis.Positive) if (Current.Keys[InputSimulator.Slot(k)]) { t += 1f; break; }
        foreach (var k in axis.Negative) if (Current.Keys[InputSimulator.Slot(k)]) { t -= 1f; break; }
        // A scripted axis acts as held keys that reach the scripted value.
        if (t == 0f && Script != null) t = Script.AxisValue(axis.Name);
        return t;
    }

    /// <summary>
    /// Stick and triggers are not summed: the one further from 0 wins. Triggers at 0.75 and 0.25
    /// give 0.5, which beats a stick at 0.4. The dead zone only cuts off small values and does not
    /// rescale the rest, so 0.2 stays 0.2.
    /// </summary>
    internal float PadValue(AxisBinding axis)
    {
        if (!Current.PadConnected) return 0f;
        var v = 0f;
        if (axis.Stick.HasValue)
        {
            var s = Current.PadAxes[(int)axis.Stick.Value];
            if (axis.InvertStick) s = -s;
            if (MathF.Abs(s) > axis.DeadZone) v = s;
        }
        var trig = Trigger(axis.PositiveTrigger) - Trigger(axis.NegativeTrigger);
        if (MathF.Abs(trig) > axis.DeadZone && MathF.Abs(trig) > MathF.Abs(v)) v = trig;
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>
    /// Maps the raw range −1..1 to 0..1: −1 gives 0, 0 gives 0.5 and 1 gives 1. An axis without a
    /// trigger counts as 0.
    /// </summary>
    private float Trigger(PadAxis? axis) => axis.HasValue ? Math.Clamp((Current.PadAxes[(int)axis.Value] + 1f) * 0.5f, 0f, 1f) : 0f;

    internal float RawAxis(AxisBinding axis)
    {
        // Mouse axes have no key or pad value to recompute, so the one stored by UpdateAxes is
        // returned.
        if (axis.Name == "Mouse X" || axis.Name == "Mouse Y") return AxisValues.GetValueOrDefault(axis.Name);
        var pad = PadValue(axis);
        var key = KeyTarget(axis);
        return MathF.Abs(pad) > MathF.Abs(key) ? pad : key;
    }

    public void ResetAxes()
    {
        // Loops over a copy of the names because the body writes to the dictionary. A key still
        // held ramps up again from 0 on the next frame.
        foreach (var name in AxisValues.Keys.ToArray()) AxisValues[name] = 0f;
    }

    // ---- buttons ----

    internal static bool Held(DeviceState s, ButtonBinding b)
    {
        // Works on the state passed in, so callers ask the same question of Current and Previous
        // to find edges. Swapping one held key for another of the same button between frames gives
        // no new press.
        foreach (var k in b.Keys) if (s.Keys[InputSimulator.Slot(k)]) return true;
        if (s.PadConnected)
        {
            foreach (var p in b.PadButtons) if (s.Pad[(int)p]) return true;
            foreach (var push in b.StickPushes) if (push.IsPushed(s.PadAxes)) return true;
        }
        foreach (var m in b.MouseButtons) if ((uint)m < DeviceState.MouseButtonCount && s.Mouse[m]) return true;
        return false;
    }

    // ---- touches ----

    private void UpdateTouches(float dt)
    {
        // Fingers lifted last frame are gone now.
        for (var i = Touches.Count - 1; i >= 0; i--)
            if (Touches[i].Phase is TouchPhase.Ended or TouchPhase.Canceled) Touches.RemoveAt(i);

        // Adding the mouse as a point gives it the same phases as a finger. If finger 0 is already
        // listed, that entry comes first and wins.
        if (MouseAsTouch && Current.Mouse[0])
            _points.Add((0, Current.MousePosition));

        for (var i = 0; i < Touches.Count; i++)
        {
            var t = Touches[i];
            var found = false;
            foreach (var p in _points)
            {
                if (p.Id != t.FingerId) continue;
                found = true;
                t.DeltaPosition = p.Position - t.Position;
                // A finger lifted and put down again under the same id between two frames shows up
                // here as a move, not as a new touch.
                t.Phase = t.DeltaPosition.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
                t.Position = p.Position;
                break;
            }
            if (!found)
            {
                // The touch keeps its last position and stays in the list for this one frame, so
                // readers can see the end; the next call removes it.
                t.DeltaPosition = Vector2.Zero;
                t.Phase = TouchPhase.Ended;
            }
            t.DeltaTime = dt;
            Touches[i] = t;
        }
        // New fingers are added only after the known ones are updated; otherwise Began would turn
        // into Stationary before anyone could read it.
        foreach (var p in _points)
        {
            // The search includes touches added in this loop, so two points with the same id make
            // one touch.
            var known = false;
            foreach (var t in Touches)
                if (t.FingerId == p.Id) { known = true; break; }
            if (known) continue;
            Touches.Add(new Touch
            {
                FingerId = p.Id,
                Position = p.Position,
                StartPosition = p.Position,
                Phase = TouchPhase.Began,
                DeltaTime = dt,
                TapCount = 1,
            });
        }
    }

    /// <summary>
    /// Clears both snapshots together; emptying Current alone would make held keys look released.
    /// </summary>
    public override void Shutdown()
    {
        Touches.Clear();
        AxisValues.Clear();
        Current.Clear();
        Previous.Clear();
    }
}
