using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

using Kerbside.Game.Settings;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// The rev-counter dial: a white scale arc up to the next whole thousand above the engine's maximum, the red
/// shift zone, one number per thousand, and during a race start the launch window.
/// </summary>
/// <remarks>Angles are degrees about the view axis, counter-clockwise, 0 pointing up; arcs fill clockwise.</remarks>
public sealed class Tachometer : Component
{
    public const float ROTATION_OFFSET = 270f;

    public Image? _white;
    public Image? _red;
    public Image? _launchRange;
    public Label[] _digits = Array.Empty<Label>();
    public float _posFromWidthCoeff = 2.5f;

    private CarStateUI? _stateGUI;
    private CarController? _carController;
    private float _oneDigitAngle;

    public float MaxRPM { get; private set; } = 1000f;
    public float OneDigitAngle => _oneDigitAngle;
    public int DigitCount { get; private set; }

    public void Init(CarStateUI gui, CarController car)
    {
        _stateGUI = gui;
        _carController = car;
        var zero = gui.ZeroArrowAngle;
        var max = gui.MaxArrowAngle;
        if (_white != null)
        {
            _white.RectTransform.Rotation = zero;
            _white.FillAmount = (zero - max) / 360f;
        }
        var n = Math.Max(1, (int)MathF.Ceiling(car.Engine.MaxRPM / 1000f));
        MaxRPM = n * 1000f;
        DigitCount = n + 1;
        _oneDigitAngle = (zero - max) / n;
        if (_red != null)
        {
            // The shift zone runs back from the top of the dial, so it fills the other way.
            _red.RectTransform.Rotation = max;
            _red.FillClockwise = false;
            _red.FillAmount = _oneDigitAngle / 360f * MathF.Max(0f, MaxRPM - car.Engine.RPMToNextGear) / 1000f;
        }
        // The authored size: the layout may not have run yet when the car is bound.
        var radius = (_white != null ? _white.RectTransform.SizeDelta.X : 300f) / _posFromWidthCoeff;
        for (var k = 0; k < _digits.Length; k++)
        {
            var label = _digits[k];
            if (label == null) continue;
            var shown = k <= n;
            label.GameObject.SetActive(shown);
            if (!shown) continue;
            var angle = (zero - _oneDigitAngle * k) * MathF.PI / 180f;
            label.RectTransform.AnchoredPosition = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * radius;
            label.Text = k.ToString(CultureInfo.InvariantCulture);
        }
        _launchRange?.GameObject.SetActive(false);
    }

    /// <summary>Race preparation: the launch window of the car's engine speed, shown on the dial.</summary>
    public void ShowLaunchWindow()
    {
        if (_launchRange == null || _stateGUI == null || _carController == null) return;
        var launch = _carController.Launch;
        _launchRange.RectTransform.Rotation = _stateGUI.ZeroArrowAngle - launch.RangeMinRPM / 1000f * _oneDigitAngle;
        _launchRange.FillAmount = _oneDigitAngle / 360f * (launch.RangeMaxRPM - launch.RangeMinRPM) / 1000f;
        _launchRange.GameObject.SetActive(true);
    }

    /// <summary>Race start or leave: the launch window goes.</summary>
    public void HideLaunchWindow() => _launchRange?.GameObject.SetActive(false);
}

/// <summary>A button that switches the frame-rate cap between 60 and 30.</summary>
public sealed class TargetFrameSwitch : Component
{
    public const string Format = "Max FPS: {0}";

    public Label? CurrentFpsText;
    public Button? _button;

    protected override void Start()
    {
        // The cap is the player's frame-rate option once the options are up; setting the platform's cap here
        // would throw the stored choice away at every map start.
        if (!OptionsController.Instance.IsInitialized) Application.TargetFrameRate = Application.IsMobilePlatform ? 30 : 60;
        _button ??= GetComponent<Button>();
        _button?.OnClick.AddListener(Switch);
        Show();
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Switch);

    public void Switch()
    {
        var locked = Application.TargetFrameRate == 60;
        var options = OptionsController.Instance;
        // Through the option, so the options window shows the same cap and it is kept.
        if (options.IsInitialized) options.LockFps.Value = locked;
        else Application.TargetFrameRate = locked ? 30 : 60;
        Show();
    }

    private void Show()
    {
        if (CurrentFpsText != null) CurrentFpsText.Text = string.Format(CultureInfo.InvariantCulture, Format, Application.TargetFrameRate);
    }
}
