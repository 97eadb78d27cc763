/*
 * Shows the state of the player's car by polling it each frame. Initialize ties the dashboard to a
 * vehicle and clears what was last shown, Start subscribes to the units and language settings, and
 * Update then refreshes speed, gear, needle, colour and lamp in turn. Speed is rewritten on a
 * timer, gear only when it changes, and colour only while a blend runs. The settings outlive the
 * dashboard, so OnDestroy must undo the subscriptions made in Start.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The dashboard of the player's car: speed in the player's units, gear, the rev-counter needle coloured by
/// engine-speed band, and the boost lamp. Labels are rewritten in place, so a frame of driving costs no garbage.
/// </summary>
public sealed class CarStateUI : InitializePlayer
{
    public const string NEUTRAL_GEAR = "N";
    public const string REAR_GEAR = "R";

    public enum RpmState { Low, Medium, High }

    public Tachometer? _tachometer;
    public Label? CurrentSpeedText;
    public Label? CurrentGearText;
    public Label? MeasurementUnits;
    public Image? ArrowImage;
    public RectTransform? ArrowRotateTransform;
    /// <summary>Lit while the car boosts.</summary>
    public Graphic? BoostLamp;
    public float ZeroRpmArrowAngle = 135f;
    public float MaxRpmArrowAngle = -135f;
    public float UpdateSpeedTime = 0.1f;
    public Color LowRpmColor = Color.White;
    public Color MediumRpmColor = new(1f, 0.82f, 0.25f);
    public Color HighRpmColor = new(1f, 0.25f, 0.2f);
    public float ChangeColorSpeed = 10f;
    public Vector2 AnchorMinP1 = new(1f, 0.5f), AnchorMaxP1 = new(1f, 0.5f), AnchorPosP1 = new(-20f, 20f);
    public Vector2 AnchorMinP2 = new(1f, 0f), AnchorMaxP2 = new(1f, 0f), AnchorPosP2 = new(-20f, 20f);
    public float SplitScreenLocalScaleMultiplier = 0.7f;
    public Button? _pause;
    /// <summary>The panel placed per player in split-screen play.</summary>
    public RectTransform? _panel;

    /// <summary>
    /// The gear last handled, not always the one engaged. The starting value matches no real gear,
    /// so the first update writes the label.
    /// </summary>
    public int CurrentGear = int.MinValue;
    public float UpdateSpeedTimer;
    public RpmState CurrentRpmState { get; private set; } = RpmState.Low;

    private static readonly string[] ForwardGears = { "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    /// <summary>
    /// Reused for each speed reading, so no string is made.
    /// </summary>
    private readonly char[] _speed = new char[12];
    private Color _blendFrom;
    private Color _blendTo;
    /// <summary>
    /// Progress of the colour blend from 0 to 1; at 1 or more the colour is at rest and nothing is
    /// repainted.
    /// </summary>
    private float _blendT = 1f;
    /// <summary>
    /// True only between Start and OnDestroy, so a dashboard destroyed before it started does not
    /// touch the shared settings.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very object Start subscribed to.
    /// </summary>
    private ReactiveParameter<string>? _language;

    public float ZeroArrowAngle => ZeroRpmArrowAngle;
    public float MaxArrowAngle => MaxRpmArrowAngle;
    /// <summary>The colour the needle and gear show now.</summary>
    public Color CurrentColor { get; private set; } = Color.White;

    /// <summary>
    /// Success does not promise a Car: without one the tachometer is not set up and Update shows
    /// the speed alone.
    /// </summary>
    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle)) return false;
        CurrentGear = int.MinValue;
        UpdateSpeedTimer = 0f;
        if (Car != null) _tachometer?.Init(this, Car);
        return true;
    }

    /// <summary>Split-screen placement: the first player's car takes the player-1 corner, the other the player-2 one.</summary>
    public void PlaceForSplitScreen(bool first)
    {
        if (_panel == null) return;
        _panel.AnchorMin = first ? AnchorMinP1 : AnchorMinP2;
        _panel.AnchorMax = first ? AnchorMaxP1 : AnchorMaxP2;
        _panel.AnchoredPosition = first ? AnchorPosP1 : AnchorPosP2;
        // Multiplies the present scale instead of setting it, so a panel should be placed once: at
        // 0.7, a second call would bring it to 0.49.
        _panel.Transform.LocalScale *= SplitScreenLocalScaleMultiplier;
    }

    protected override void Start()
    {
        base.Start();
        var options = OptionsController.Instance;
        options.MeasurementSystem.Changed += OnMeasurementChanged;
        _language = Localization.LocalizationController.Language;
        _language.Changed += OnLanguageChanged;
        _listening = true;
        _pause?.OnClick.AddListener(OnPauseClicked);
        RefreshUnits();
        // Matches the initial Low band, so an engine already revving higher starts a normal blend
        // on its first update.
        CurrentColor = LowRpmColor;
        Paint(LowRpmColor);
    }

    protected override void OnDestroy()
    {
        _pause?.OnClick.RemoveListener(OnPauseClicked);
        if (!_listening) return;
        _listening = false;
        OptionsController.Instance.MeasurementSystem.Changed -= OnMeasurementChanged;
        if (_language != null) _language.Changed -= OnLanguageChanged;
        _language = null;
    }

    private static void OnPauseClicked() => UserInput.RequestPause();

    private void OnMeasurementChanged(MeasurementSystem system)
    {
        RefreshUnits();
        // Makes the next Update rewrite the number, which would otherwise stand in the old unit
        // beside the new label until the timer ran out.
        UpdateSpeedTimer = 0f;
    }

    private void OnLanguageChanged(string language) => RefreshUnits();

    private static MeasurementSystem System => OptionsController.Instance.MeasurementSystem.Value;

    private void RefreshUnits()
    {
        // The speed of zero is a dummy: only the unit's key is wanted from the conversion, to be
        // looked up in the current language.
        if (MeasurementUnits != null) MeasurementUnits.Text = Localization.LocalizationController.Get(UnitsConverters.MsToKph(System, 0f).Unit);
    }

    protected override void Update()
    {
        var vehicle = Vehicle;
        if (vehicle == null || !vehicle.IsAlive) return;
        UpdateSpeed(vehicle);
        var car = Car;
        if (car == null) return;
        UpdateGear(car);
        // The tachometer's own maximum is preferred, so that the needle agrees with its dial.
        var max = _tachometer != null ? _tachometer.MaxRPM : car.MaxRPM;
        // At 4000 of 8000 rpm the default angles give 135 + (-270 × 0.5) = 0, the middle of the
        // sweep. The floor of 1 prevents division by zero, and the clamp stops the needle at the
        // ends.
        if (ArrowRotateTransform != null)
            ArrowRotateTransform.Rotation = ZeroRpmArrowAngle + (MaxRpmArrowAngle - ZeroRpmArrowAngle) * Mathf.Clamp01(car.EngineRPM / MathF.Max(1f, max));
        UpdateBand(car);
        if (BoostLamp != null) BoostLamp.Alpha = car.InBoost ? 1f : 0.25f;
    }

    private void UpdateSpeed(VehicleController vehicle)
    {
        if (UpdateSpeedTimer > 0f)
        {
            UpdateSpeedTimer -= Time.UnscaledDeltaTime;
            return;
        }
        UpdateSpeedTimer = UpdateSpeedTime;
        if (CurrentSpeedText == null) return;
        // The absolute value lets a reversing car show a positive speed.
        var (value, _) = UnitsConverters.MsToKph(System, MathF.Abs(vehicle.SpeedInMs));
        // A value of 87.6 becomes "88" with two characters written, and only those two go to the
        // label.
        MathF.Round(value).TryFormat(_speed, out var written, "f0", CultureInfo.InvariantCulture);
        CurrentSpeedText.SetText(_speed.AsSpan(0, written));
    }

    private void UpdateGear(CarController car)
    {
        // A gear change in progress reads as neutral, so going from second to third shows 2, N, 3.
        var g = car.InChangeGear ? 0 : car.CurrentGear;
        if (g == CurrentGear) return;
        CurrentGear = g;
        if (CurrentGearText == null) return;
        CurrentGearText.Text = GearText(g);
    }

    /// <summary>
    /// -1 gives R, 0 gives N and 3 takes ForwardGears[2]. A tenth gear lies past the table and is
    /// formatted instead.
    /// </summary>
    public static string GearText(int gear) => gear < 0 ? REAR_GEAR : gear == 0 ? NEUTRAL_GEAR
        : gear <= ForwardGears.Length ? ForwardGears[gear - 1] : gear.ToString(CultureInfo.InvariantCulture);

    /// <summary>High within 300 rpm of the cut-off, medium within 1500, else low.</summary>
    public static RpmState BandOf(float rpm, float cutOffRpm) =>
        rpm > cutOffRpm - 300f ? RpmState.High : rpm > cutOffRpm - 1500f ? RpmState.Medium : RpmState.Low;

    private void UpdateBand(CarController car)
    {
        // With a cut-off of 6800, High starts above 6500 and Medium above 5300; exactly 6500 is
        // still Medium.
        var band = BandOf(car.EngineRPM, car.Engine.CutOffRPM);
        if (band != CurrentRpmState)
        {
            CurrentRpmState = band;
            // Starts from the colour on show, so a band change in the middle of a blend causes no
            // jump.
            _blendFrom = CurrentColor;
            _blendTo = band switch { RpmState.High => HighRpmColor, RpmState.Medium => MediumRpmColor, _ => LowRpmColor };
            _blendT = 0f;
        }
        if (_blendT >= 1f) return;
        // Interface time: the needle keeps its colour moving in slow motion too.
        _blendT += Time.UnscaledDeltaTime * ChangeColorSpeed;
        // The last step takes the target colour exactly. At the default speed of 10 a blend lasts
        // about 0.1 s.
        CurrentColor = _blendT >= 1f ? _blendTo : Color.Lerp(_blendFrom, _blendTo, Mathf.Clamp01(_blendT));
        Paint(CurrentColor);
    }

    private void Paint(Color color)
    {
        if (ArrowImage != null) ArrowImage.Color = color;
        if (CurrentGearText != null) CurrentGearText.Color = color;
    }
}
