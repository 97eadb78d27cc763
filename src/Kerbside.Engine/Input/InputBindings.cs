namespace Kerbside.Engine;

/// <summary>A named axis built from keys and the pad, smoothed like a classic virtual axis.</summary>
public sealed class AxisBinding
{
    public required string Name { get; init; }
    public Key[] Positive { get; set; } = Array.Empty<Key>();
    public Key[] Negative { get; set; } = Array.Empty<Key>();
    /// <summary>Stick axis read directly (not smoothed) when it leaves <see cref="DeadZone"/>.</summary>
    public PadAxis? Stick { get; set; }
    public bool InvertStick { get; set; }
    /// <summary>Triggers read as 0..1 and added as positive and negative parts.</summary>
    public PadAxis? PositiveTrigger { get; set; }
    public PadAxis? NegativeTrigger { get; set; }
    /// <summary>Units per second the key value moves towards its target.</summary>
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Units per second the key value falls back to 0 with no key held.</summary>
    public float Gravity { get; set; } = 3f;
    /// <summary>Pressing the opposite direction jumps to 0 first.</summary>
    public bool Snap { get; set; } = true;
    public float DeadZone { get; set; } = 0.19f;
}

/// <summary>A named button: any of its keys, pad buttons, stick pushes or mouse buttons.</summary>
public sealed class ButtonBinding
{
    public required string Name { get; init; }
    public Key[] Keys { get; set; } = Array.Empty<Key>();
    public PadButton[] PadButtons { get; set; } = Array.Empty<PadButton>();
    public StickPush[] StickPushes { get; set; } = Array.Empty<StickPush>();
    public int[] MouseButtons { get; set; } = Array.Empty<int>();
}

/// <summary>
/// A stick pushed to one side counts as a button held: past <see cref="Threshold"/> and further along this axis
/// than across it, so a stick worked up and down for something else does not press it on the diagonal.
/// </summary>
public readonly record struct StickPush(PadAxis Axis, bool Negative)
{
    public const float Threshold = 0.6f;

    internal bool IsPushed(float[] padAxes)
    {
        var along = padAxes[(int)Axis];
        if (Negative) along = -along;
        // The sticks' axes come in pairs (x, y); the triggers have no partner.
        var across = Axis <= PadAxis.RightY ? MathF.Abs(padAxes[(int)Axis ^ 1]) : 0f;
        return along >= Threshold && along > across;
    }
}

/// <summary>
/// The one table of named axes and buttons the game reads. Escape is "Cancel" (and "Back"); it never quits.
/// </summary>
public sealed class InputBindings
{
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonBinding> _buttons = new(StringComparer.Ordinal);

    public Dictionary<string, AxisBinding>.ValueCollection Axes => _axes.Values;
    public Dictionary<string, ButtonBinding>.ValueCollection Buttons => _buttons.Values;

    public void SetAxis(AxisBinding axis) => _axes[axis.Name] = axis;
    public void SetButton(ButtonBinding button) => _buttons[button.Name] = button;
    public void SetButton(string name, Key[] keys, params PadButton[] pad) => SetButton(new ButtonBinding { Name = name, Keys = keys, PadButtons = pad });
    public bool TryGetAxis(string name, out AxisBinding axis) => _axes.TryGetValue(name, out axis!);
    public bool TryGetButton(string name, out ButtonBinding button) => _buttons.TryGetValue(name, out button!);

    /// <summary>The game's bindings.</summary>
    public static InputBindings CreateDefault()
    {
        var b = new InputBindings();
        b.SetAxis(new AxisBinding
        {
            Name = "Horizontal",
            Positive = new[] { Key.D, Key.Right },
            Negative = new[] { Key.A, Key.Left },
            Stick = PadAxis.LeftX,
        });
        b.SetAxis(new AxisBinding
        {
            Name = "Vertical",
            Positive = new[] { Key.W, Key.Up },
            Negative = new[] { Key.S, Key.Down },
            Stick = PadAxis.LeftY,
            InvertStick = true,
            PositiveTrigger = PadAxis.RightTrigger,
            NegativeTrigger = PadAxis.LeftTrigger,
        });
        b.SetAxis(new AxisBinding
        {
            Name = "Pitch",
            Positive = new[] { Key.I, Key.Keypad8 },
            Negative = new[] { Key.K, Key.Keypad2 },
            Stick = PadAxis.RightY,
            InvertStick = true,
        });
        b.SetAxis(new AxisBinding { Name = "Mouse X", Sensitivity = 1f });
        b.SetAxis(new AxisBinding { Name = "Mouse Y", Sensitivity = 1f });

        b.SetButton("NextGear", new[] { Key.E }, PadButton.RightBumper);
        b.SetButton("PrevGear", new[] { Key.Q }, PadButton.LeftBumper);
        b.SetButton("ResetCar", new[] { Key.R }, PadButton.Back);
        b.SetButton("HandBrake", new[] { Key.Space }, PadButton.A);
        b.SetButton("WheelsStiffness", new[] { Key.Alpha1 });
        b.SetButton("SwitchABS", new[] { Key.Alpha2 });
        b.SetButton("SwitchESP", new[] { Key.Alpha3 });
        b.SetButton("SwitchRadio", new[] { Key.M });
        b.SetButton("Boost", new[] { Key.LeftShift, Key.RightShift }, PadButton.X);
        b.SetButton("Repair", new[] { Key.F }, PadButton.DPadUp);
        b.SetButton("SwitchLights", new[] { Key.L }, PadButton.Y);
        b.SetButton("LeftTurn", new[] { Key.Z }, PadButton.DPadLeft);
        b.SetButton("RightTurn", new[] { Key.X }, PadButton.DPadRight);
        b.SetButton("AlarmTurn", new[] { Key.H }, PadButton.DPadDown);
        // The camera's one input path: C on the keyboard, a click of the right stick on the pad.
        b.SetButton("ChangeView", new[] { Key.C }, PadButton.RightStick);
        b.SetButton("Pause", new[] { Key.P }, PadButton.Start);
        b.SetButton("Submit", new[] { Key.Enter, Key.KeypadEnter }, PadButton.A);
        b.SetButton("Cancel", new[] { Key.Escape }, PadButton.B);
        b.SetButton("Back", new[] { Key.Escape }, PadButton.B);
        b.SetButton(new ButtonBinding { Name = "Fire1", MouseButtons = new[] { 0 } });
        return b;
    }
}
