using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>The named axes and buttons of the player's car, with their keyboard and game pad bindings.</summary>
public static class PlayerBindings
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";
    public const string Pitch = "Pitch";
    public const string NextGear = "NextGear";
    public const string PrevGear = "PrevGear";
    public const string ResetCar = "ResetCar";
    public const string HandBrake = "HandBrake";
    public const string WheelsStiffness = "WheelsStiffness";
    public const string SwitchABS = "SwitchABS";
    public const string SwitchESP = "SwitchESP";
    public const string SwitchRadio = "SwitchRadio";
    public const string Boost = "Boost";
    public const string Repair = "Repair";
    public const string SwitchLights = "SwitchLights";
    public const string LeftTurn = "LeftTurn";
    public const string RightTurn = "RightTurn";
    public const string AlarmTurn = "AlarmTurn";
    public const string ChangeView = "ChangeView";

    /// <summary>Throttle on W / up or the right trigger, brake and reverse on S / down or the left trigger; steering on A/D, arrows or the left stick; pitch on I/K or the right stick.</summary>
    public static IReadOnlyList<AxisBinding> Axes { get; } =
    [
        new() { Name = Vertical, Positive = [Key.W, Key.Up], Negative = [Key.S, Key.Down], Stick = PadAxis.LeftY, InvertStick = true, PositiveTrigger = PadAxis.RightTrigger, NegativeTrigger = PadAxis.LeftTrigger },
        new() { Name = Horizontal, Positive = [Key.D, Key.Right], Negative = [Key.A, Key.Left], Stick = PadAxis.LeftX },
        new() { Name = Pitch, Positive = [Key.I, Key.Keypad8], Negative = [Key.K, Key.Keypad2], Stick = PadAxis.RightY, InvertStick = true },
    ];

    public static IReadOnlyList<ButtonBinding> Buttons { get; } =
    [
        new() { Name = NextGear, Keys = [Key.E], PadButtons = [PadButton.RightBumper] },
        new() { Name = PrevGear, Keys = [Key.Q], PadButtons = [PadButton.LeftBumper] },
        new() { Name = ResetCar, Keys = [Key.R], PadButtons = [PadButton.Back] },
        new() { Name = HandBrake, Keys = [Key.Space], PadButtons = [PadButton.A] },
        new() { Name = WheelsStiffness, Keys = [Key.Alpha1], PadButtons = [PadButton.LeftStick] },
        new() { Name = SwitchABS, Keys = [Key.Alpha2], PadButtons = [PadButton.DPadLeft] },
        new() { Name = SwitchESP, Keys = [Key.Alpha3], PadButtons = [PadButton.DPadRight] },
        new() { Name = SwitchRadio, Keys = [Key.M], PadButtons = [PadButton.Guide] },
        new() { Name = Boost, Keys = [Key.LeftShift, Key.RightShift], PadButtons = [PadButton.X] },
        new() { Name = Repair, Keys = [Key.F], PadButtons = [PadButton.DPadUp] },
        new() { Name = SwitchLights, Keys = [Key.L], PadButtons = [PadButton.Y] },
        // Every pad button already has a job while driving (B backs out and pauses, the right stick's click changes
        // the view), so the indicators go on the right stick pushed left or right, a side no axis reads.
        new() { Name = LeftTurn, Keys = [Key.Z], StickPushes = [new StickPush(PadAxis.RightX, Negative: true)] },
        new() { Name = RightTurn, Keys = [Key.X], StickPushes = [new StickPush(PadAxis.RightX, Negative: false)] },
        new() { Name = AlarmTurn, Keys = [Key.H], PadButtons = [PadButton.DPadDown] },
    ];

    /// <summary>Puts the player's bindings into the input layer, replacing any of the same names.</summary>
    public static void Install(InputBindings bindings)
    {
        foreach (var axis in Axes) bindings.SetAxis(axis);
        foreach (var button in Buttons) bindings.SetButton(button);
    }
}
