/*
 * Builds a canvas whose MobileUI component ends up holding references to the driving controls, and
 * handles no input itself. Build first makes the safe-area rectangle and the groups stretched
 * inside it, then fills them through small helpers that each create a UI button, add the component
 * that gives it its behaviour and link the two. Controls parented to the switch panel slide with
 * it, while those parented directly to the safe area stay put. UserInput later subscribes to the
 * events of these buttons and acts on the car.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.Vehicle;

/// <summary>Builds the on-screen driving controls of a map on their own canvas (laid out for 1920x1080).</summary>
public static class OnScreenControls
{
    /// <summary>
    /// These two times reach only the on-screen boost button; the Boost key in UserInput toggles
    /// boost without reading them.
    /// </summary>
    public const float BoostDuration = 3f;
    public const float BoostReloadTime = 10f;

    /// <summary>
    /// Y grows upwards, so offsets from a right or top anchor are negative: BottomRight with (-150,
    /// 170) lies 150 left of the right edge and 170 above the bottom.
    /// </summary>
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);

    public static MobileUI Build()
    {
        var canvas = UIFactory.Canvas(nameof(MobileUI), sortingOrder: 10);
        var root = canvas.GameObject;
        // Everything sits inside the screen's safe area, clear of notches and rounded corners.
        var safe = UIFactory.Stretch("SafeArea", root.Transform);
        safe.AddComponent<Common.SafeArea>();
        var t = safe.Transform;
        // The component is added before the controls exist and its fields are filled as they are
        // built, so nothing should rely on them until Build returns.
        var ui = root.AddComponent<MobileUI>();
        var mobile = UIFactory.Stretch("MobileButtons", t).GameObject;
        var pc = UIFactory.Stretch("PcButtons", t).GameObject;
        var panel = UIFactory.Stretch("SwitchablePanel", t).GameObject;
        ui.mobileButtons = mobile;
        ui.pcButtons = pc;
        ui._switchablePanel = panel;

        var m = mobile.Transform;
        // While one of these is held, UserInput uses a full value in place of the axis: -1 or 1
        // for steering, 1 for gas or brake.
        ui.LeftButton = Hold("Left", m, "<", BottomLeft, new Vector2(150f, 150f), new Vector2(200f, 200f));
        ui.RightButton = Hold("Right", m, ">", BottomLeft, new Vector2(390f, 150f), new Vector2(200f, 200f));
        ui.AccelerometerButton = Hold("Throttle", m, "GAS", BottomRight, new Vector2(-150f, 170f), new Vector2(200f, 260f));
        ui.BrakeButton = Hold("Brake", m, "BRAKE", BottomRight, new Vector2(-390f, 150f), new Vector2(200f, 200f));
        ui.HandBrakeButton = Hold("HandBrake", m, "HB", BottomRight, new Vector2(-620f, 120f), new Vector2(160f, 140f));

        var p = panel.Transform;
        // UserInput prefers a switch's Active state to its own flag and applies grip, ABS and ESP
        // when it starts, so the starting values here decide how the car begins.
        ui._switchWheelsStiffness = Switch("Grip", p, "GRIP", 0, true, "ui.controls.grip", "ui.controls.drift");
        ui._enableABS = Switch("ABS", p, "ABS", 1, true, "ui.controls.abs_on", "ui.controls.abs_off");
        ui._enableESP = Switch("ESP", p, "ESP", 2, true, "ui.controls.normal", "ui.controls.drift_mode");
        ui._enableRadio = Switch("Radio", p, "RADIO", 3, true, "ui.controls.radio_on", "ui.controls.radio_off");
        // Starts as off, but UserInput corrects it at its start to the real headlight state when
        // the car has lights.
        ui.LightsButton = Switch("Lights", p, "LIGHTS", 4, false, "ui.controls.lights_off", "ui.controls.lights_on");
        // Slots count leftwards from the right edge, so the left indicator needs the higher
        // number: slot 8 is column 3 of row 1, at (-590, -175), and slot 7 is at (-425, -175).
        ui.LeftTurnButton = Tap<TapButton>("LeftTurn", p, "<<", TopRight, PanelSlot(8), new Vector2(150f, 80f));
        ui.RightTurnButton = Tap<TapButton>("RightTurn", p, ">>", TopRight, PanelSlot(7), new Vector2(150f, 80f));
        ui.AlarmButton = Tap<TapButton>("Alarm", p, "ALARM", TopRight, PanelSlot(6), new Vector2(150f, 80f));
        ui.TrailerButton = Tap<TapButton>("Trailer", p, "TRAILER", TopRight, PanelSlot(5), new Vector2(150f, 80f));

        // The switches slide down from above the screen on a tap and back up on another.
        var slide = panel.AddComponent<MobileButtonsPanel>();
        slide.OpenY = 0f;
        slide.CloseY = PanelHiddenY;
        // Opening sits on slot 0's place; closing sits one row step below the second row (-175 -
        // 105 = -280), clear of the open switches.
        slide.OpenButton = Tap<TapButton>("OpenSwitches", t, "", TopRight, new Vector2(-95f, -70f), new Vector2(150f, 80f));
        slide.CloseButton = Tap<TapButton>("CloseSwitches", t, "", TopRight, new Vector2(-95f, -280f), new Vector2(150f, 80f));
        Caption(slide.OpenButton, OpenKey);
        Caption(slide.CloseButton, CloseKey);

        var boost = Tap<BoostButton>("Boost", t, "BOOST", BottomRight, new Vector2(-150f, 440f), new Vector2(170f, 170f));
        boost._duration = BoostDuration;
        boost._reloadTime = BoostReloadTime;
        boost._slider = Charge(boost.Transform);
        ui._enableBoost = boost;
        // The click count matters: UserInput returns the car to its safe point on a count of 1 and
        // resets it where it stands on any other.
        ui._reset = Tap<CountableClicksButton>("Reset", t, "RESET", TopLeft, new Vector2(105f, -70f), new Vector2(170f, 80f));
        ui.RepairButton = Tap<TapButton>("Repair", t, "REPAIR", TopLeft, new Vector2(285f, -70f), new Vector2(170f, 80f));
        ui.ChangeViewButton = Tap<TapButton>("ChangeView", t, "VIEW", TopLeft, new Vector2(465f, -70f), new Vector2(170f, 80f));
        ui.SelectNextCarButton = Tap<TapButton>("SelectNextCar", t, "NEXT", TopLeft, new Vector2(645f, -70f), new Vector2(170f, 80f));
        ui.RestartSceneButton = Tap<TapButton>("RestartScene", t, "RESTART", TopLeft, new Vector2(825f, -70f), new Vector2(170f, 80f));

        var alertParent = UIFactory.Rect("AdAlert", t, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(500f, 70f));
        ui._adAlert = UIFactory.Label("Text", alertParent.Transform, "", 36f, Color.White);
        ui._adAlertParent = alertParent.GameObject;
        return ui;
    }

    public const string OpenKey = "ui.controls.open";
    public const string CloseKey = "ui.controls.close";
    /// <summary>How far the closed switch panel sits above its open place: both rows off the screen.</summary>
    public const float PanelHiddenY = 260f;

    private static void Caption(TapButton button, string key)
    {
        // Passing true also finds a label on an inactive object; a button without a label is left
        // uncaptioned.
        var label = button.GetComponentInChildren<Label>(true);
        if (label != null) label.AddComponent<Localization.LocalizedText>()._key = key;
    }

    // Two rows in the top right corner, five to a row.
    private static Vector2 PanelSlot(int i) => new(-95f - 165f * (i % 5), -70f - 105f * (i / 5));

    private static T Tap<T>(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size) where T : TapButton, new()
    {
        var button = UIFactory.Button(name, parent, caption, anchor, position, size);
        var tap = button.AddComponent<T>();
        tap._button = button;
        return tap;
    }

    /// <summary>
    /// Separate from Tap because CustomButton sits on a HoldButton, for controls read as held down
    /// rather than clicked.
    /// </summary>
    private static CustomButton Hold(string name, Transform parent, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UIFactory.Button<HoldButton>(name, parent, caption, anchor, position, size);
        var hold = button.AddComponent<CustomButton>();
        hold._button = button;
        return hold;
    }

    /// <summary>
    /// Callers list the caption of the starting state first, which is why the lights, starting off,
    /// give theirs in the opposite order to the radio.
    /// </summary>
    private static SwitchableButton Switch(string name, Transform parent, string caption, int slot, bool active, params string[] captions)
    {
        var button = Tap<SwitchableButton>(name, parent, caption, TopRight, PanelSlot(slot), new Vector2(150f, 80f));
        button._isActive = active;
        button._text = button.GetComponentInChildren<Label>(true);
        button._states = Array.ConvertAll(captions, c => new ButtonState { _text = c });
        return button;
    }

    private static Image Charge(Transform button)
    {
        var fill = UIFactory.Image("Charge", button, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(130f, 10f), Color.White);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The bar lies over the boost button, so it must not catch touches meant for the button.
        fill.RaycastTarget = false;
        return fill;
    }
}
