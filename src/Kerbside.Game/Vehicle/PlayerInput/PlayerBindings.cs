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

    /// <summary>
    /// An axis: keys for its negative and positive ends, and a signed game pad axis, or a pad axis for each end
    /// (triggers). Key and pad names are those of the input layer.
    /// </summary>
    public sealed record AxisBinding(string Name, string[] NegativeKeys, string[] PositiveKeys, string PadAxis, string? PadNegativeAxis = null);

    public sealed record ButtonBinding(string Name, string[] Keys, string[] PadButtons);

    public static IReadOnlyList<AxisBinding> Axes { get; } =
    [
        new(Vertical, ["S", "Down"], ["W", "Up"], "RightTrigger", PadNegativeAxis: "LeftTrigger"),
        new(Horizontal, ["A", "Left"], ["D", "Right"], "LeftStickX"),
        new(Pitch, ["K"], ["I"], "RightStickY"),
    ];

    public static IReadOnlyList<ButtonBinding> Buttons { get; } =
    [
        new(NextGear, ["E"], ["RightShoulder"]),
        new(PrevGear, ["Q"], ["LeftShoulder"]),
        new(ResetCar, ["R"], ["North"]),
        new(HandBrake, ["Space"], ["South"]),
        new(WheelsStiffness, ["G"], ["DpadUp"]),
        new(SwitchABS, ["B"], ["DpadLeft"]),
        new(SwitchESP, ["V"], ["DpadRight"]),
        new(SwitchRadio, ["M"], ["Back"]),
        new(Boost, ["LeftShift"], ["East"]),
        new(Repair, ["T"], ["West"]),
        new(SwitchLights, ["L"], ["DpadDown"]),
        new(LeftTurn, ["Z"], ["LeftStick"]),
        new(RightTurn, ["X"], ["RightStick"]),
        new(AlarmTurn, ["C"], ["Start"]),
    ];
}
