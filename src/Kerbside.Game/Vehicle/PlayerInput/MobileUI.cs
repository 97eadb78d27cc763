/*
 * Gathers the on-screen driving controls in one singleton and lets driving code read them through
 * static properties, without holding a reference to the interface. Start chooses the touch or
 * desktop button set, applies the current language and quality once, then subscribes to their
 * changes and to the advertisement timer. From then on those events drive the repair button and
 * the countdown text, until OnDestroy unsubscribes.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;

namespace Kerbside.Game.Vehicle;

/// <summary>The on-screen driving controls: hold buttons, switches, boost, reset and the advertisement countdown.</summary>
public sealed class MobileUI : Singleton<MobileUI>
{
    /// <summary>
    /// The countdown borrows this text as its prefix instead of having a key of its own.
    /// </summary>
    public const string LoadingKey = "ui.loading";

    public GameObject? _switchablePanel;
    public SwitchableButton? _switchWheelsStiffness;
    public SwitchableButton? _enableABS;
    public SwitchableButton? _enableESP;
    public SwitchableButton? _enableRadio;
    public RechargeableButton? _enableBoost;
    public CountableClicksButton? _reset;
    public SwitchableButton? LightsButton;
    public CustomButton? LeftButton;
    public CustomButton? RightButton;
    public CustomButton? AccelerometerButton;
    public CustomButton? BrakeButton;
    public CustomButton? HandBrakeButton;
    public TapButton? LeftTurnButton;
    public TapButton? RightTurnButton;
    public TapButton? AlarmButton;
    public TapButton? RepairButton;
    public TapButton? TrailerButton;
    public TapButton? ChangeViewButton;
    public TapButton? RestartSceneButton;
    public TapButton? SelectNextCarButton;
    public GameObject? raceGUI;
    public GameObject? mobileButtons;
    public GameObject? pcButtons;
    public Label? _adAlert;
    public GameObject? _adAlertParent;
    public string _alertLocalization = "";

    /// <summary>The countdown text of the coming advertisement, empty while hidden.</summary>
    public string AdAlertText { get; private set; } = "";
    public bool AdAlertShown { get; private set; }

    /// <summary>
    /// The static properties below go through this, so with no interface, or one already destroyed,
    /// holds read as false and buttons as null instead of throwing.
    /// </summary>
    private static MobileUI? Live => Instance != null && Instance.IsAlive ? Instance : null;

    /// <summary>
    /// True for as long as the button is held, not just on the frame it goes down; false as well
    /// when the button is not assigned.
    /// </summary>
    public static bool LeftButtonPressed => Live?.LeftButton?.Pressed ?? false;
    public static bool RightButtonPressed => Live?.RightButton?.Pressed ?? false;
    public static bool AccelerometerButtonPressed => Live?.AccelerometerButton?.Pressed ?? false;
    public static bool BrakeButtonPressed => Live?.BrakeButton?.Pressed ?? false;
    public static bool HandBrakeButtonPressed => Live?.HandBrakeButton?.Pressed ?? false;

    /// <summary>
    /// May be null, so callers have to check before subscribing or reading the state.
    /// </summary>
    public static SwitchableButton? SwitchWheelsStiffness => Live?._switchWheelsStiffness;
    public static SwitchableButton? EnableABS => Live?._enableABS;
    public static SwitchableButton? EnableESP => Live?._enableESP;
    public static SwitchableButton? EnableRadio => Live?._enableRadio;
    public static RechargeableButton? EnableBoost => Live?._enableBoost;
    public static CountableClicksButton? Reset => Live?._reset;
    public static SwitchableButton? MainLightsSwitch => Live?.LightsButton;

    /// <summary>Touch controls on phones and with the mobile switch; the desktop set otherwise.</summary>
    public static bool IsTouchBuild => Application.IsMobilePlatform || Application.IsMobile;

    protected override void Start()
    {
        mobileButtons?.SetActive(IsTouchBuild);
        pcButtons?.SetActive(!IsTouchBuild);
        raceGUI?.SetActive(false);
        SetSwitchablePanelActive(true);
        // The label's parent is what gets hidden, so that its surroundings go with it. This
        // replaces an assigned _adAlertParent whenever there is a label.
        if (_adAlert != null) _adAlertParent = _adAlert.Transform.Parent?.GameObject;
        _adAlertParent?.SetActive(false);
        // Changed reports only later changes, so both handlers are called by hand for the present
        // state. The language argument is ignored, which is why an empty string will do.
        OnLanguageChanged("");
        OnQualityChanged(Settings.QualityController.CurrentQualityLevel.Value);
        // Kept in a field so that OnDestroy unsubscribes from the very object subscribed to here.
        _language = Localization.LocalizationController.Language;
        _language.Changed += OnLanguageChanged;
        Settings.QualityController.CurrentQualityLevel.Changed += OnQualityChanged;
        InterstitialAdsShowTimer.onAdAlert += OnAdAlert;
        _listening = true;
    }

    /// <summary>
    /// True once Start has subscribed. It makes OnDestroy skip the unsubscribing when the object
    /// goes before Start ran, or when it is called twice.
    /// </summary>
    private bool _listening;
    private Settings.ReactiveParameter<string>? _language;

    protected override void OnDestroy()
    {
        if (!_listening) return;
        _listening = false;
        InterstitialAdsShowTimer.onAdAlert -= OnAdAlert;
        if (_language != null) _language.Changed -= OnLanguageChanged;
        Settings.QualityController.CurrentQualityLevel.Changed -= OnQualityChanged;
    }

    /// <summary>The countdown's prefix is the localised "Loading" without its dots.</summary>
    private void OnLanguageChanged(string language) => _alertLocalization = Localization.LocalizationController.Get(LoadingKey).Trim('.');

    // Damage is off at the lowest quality, so there is nothing to repair.
    private void OnQualityChanged(Settings.GraphicsQualityLevel level) => RepairButton?.GameObject.SetActive(level != Settings.GraphicsQualityLevel.Low);

    public void SetSwitchablePanelActive(bool isActive) => _switchablePanel?.SetActive(isActive);

    /// <summary>
    /// Called with the seconds left. With the prefix "Loading", a call with 3 shows the panel and
    /// writes "Loading 3", 2 changes only the text, and 0 hides the panel. A language changed
    /// midway appears at the next call, because the text is rebuilt each time.
    /// </summary>
    private void OnAdAlert(int seconds)
    {
        // Returns early so that the cleared text is not overwritten by the formatting below.
        if (AdAlertShown && seconds == 0)
        {
            AdAlertShown = false;
            AdAlertText = "";
            _adAlertParent?.SetActive(false);
            return;
        }
        // Only the first positive count switches the panel on; later ones find it shown already.
        if (!AdAlertShown && seconds > 0)
        {
            AdAlertShown = true;
            _adAlertParent?.SetActive(true);
        }
        AdAlertText = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _alertLocalization, seconds);
        if (_adAlert != null) _adAlert.Text = AdAlertText;
    }
}
