using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Builds the on-screen driving controls of a map.</summary>
public static class OnScreenControls
{
    public const float BoostDuration = 3f;
    public const float BoostReloadTime = 10f;

    public static MobileUI Build()
    {
        var root = new GameObject(nameof(MobileUI));
        var ui = root.AddComponent<MobileUI>();
        var t = root.Transform;
        var mobile = new GameObject("MobileButtons", t);
        var pc = new GameObject("PcButtons", t);
        var panel = new GameObject("SwitchablePanel", t);
        ui.mobileButtons = mobile;
        ui.pcButtons = pc;
        ui._switchablePanel = panel;

        ui.LeftButton = Make<CustomButton>("Left", mobile);
        ui.RightButton = Make<CustomButton>("Right", mobile);
        ui.AccelerometerButton = Make<CustomButton>("Throttle", mobile);
        ui.BrakeButton = Make<CustomButton>("Brake", mobile);
        ui.HandBrakeButton = Make<CustomButton>("HandBrake", mobile);

        ui._switchWheelsStiffness = Switch("Grip", panel, true, "ui.controls.grip", "ui.controls.drift");
        ui._enableABS = Switch("ABS", panel, true, "ui.controls.abs_on", "ui.controls.abs_off");
        ui._enableESP = Switch("ESP", panel, true, "ui.controls.normal", "ui.controls.drift_mode");
        ui._enableRadio = Switch("Radio", panel, true, "ui.controls.radio_on", "ui.controls.radio_off");
        ui.LightsButton = Switch("Lights", panel, false, "ui.controls.lights_off", "ui.controls.lights_on");

        var boost = Make<BoostButton>("Boost", root);
        boost._duration = BoostDuration;
        boost._reloadTime = BoostReloadTime;
        ui._enableBoost = boost;
        ui._reset = Make<CountableClicksButton>("Reset", root);

        ui.LeftTurnButton = Make<TapButton>("LeftTurn", panel);
        ui.RightTurnButton = Make<TapButton>("RightTurn", panel);
        ui.AlarmButton = Make<TapButton>("Alarm", panel);
        ui.RepairButton = Make<TapButton>("Repair", root);
        ui.TrailerButton = Make<TapButton>("Trailer", panel);
        ui.ChangeViewButton = Make<TapButton>("ChangeView", root);
        ui.RestartSceneButton = Make<TapButton>("RestartScene", root);
        ui.SelectNextCarButton = Make<TapButton>("SelectNextCar", root);
        var alert = new GameObject("AdAlert", t);
        ui._adAlertParent = alert;
        return ui;
    }

    private static T Make<T>(string name, GameObject parent) where T : Component, new() =>
        new GameObject(name, parent.Transform).AddComponent<T>();

    private static SwitchableButton Switch(string name, GameObject parent, bool active, params string[] captions)
    {
        var button = Make<SwitchableButton>(name, parent);
        button._isActive = active;
        button._states = Array.ConvertAll(captions, c => new ButtonState { _sprite = name.ToLowerInvariant(), _text = c });
        return button;
    }
}
