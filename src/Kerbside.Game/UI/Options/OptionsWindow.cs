using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Settings;

namespace Kerbside.Game.UI;

/// <summary>The pages of the options window, in tab order.</summary>
public enum CategoryOptions { Game = 0, Graphics = 1, Sounds = 2, Language = 3 }

/// <summary>
/// Edits the player's options on four pages: the game (units, steering sensitivity), graphics (quality, render
/// resolution, frame-rate cap), sounds (music and sound volume) and language. Every choice is applied as it is
/// made, so the player sees and hears it at once, and once more when the window closes.
/// </summary>
public sealed class OptionsWindow : BaseWindow
{
    public const float MinSensitivity = 0.2f;
    public const float MaxSensitivity = 1f;
    public const float SliderStep = 0.1f;

    public Label? _versionLabel;
    public Slider? _sensitivitySlider;
    public OptionButtonSwitcher? _measurementSystemToggle;
    public Slider? _backgroundVolumeSlider;
    public Slider? _volumeSlider;
    public OptionToggle? _fpsLimitationToggle;
    public OptionStringSwitcher? _effectsQualityToggle;
    public OptionStringSwitcher? _screenResolutionToggle;
    public LanguageSettings? _languageSettings;
    public List<Button> _tabs = new();
    public List<GameObject> _pages = new();
    /// <summary>The tabs over the paged view; without them the pages are switched on and off.</summary>
    public TabsControllerOptions? _tabsController;
    public TabsScrolling? _tabsScrolling;
    /// <summary>The control each page focuses first, for keyboard and pad play.</summary>
    public List<Selectable?> _firstControls = new();

    public static readonly SwitchedStringItem[] QualityItems =
    {
        new(0, "ui.options.quality.low"),
        new(1, "ui.options.quality.medium"),
        new(2, "ui.options.quality.high"),
        new(3, "ui.options.quality.veryhigh"),
    };

    public static readonly SwitchedStringItem[] ResolutionItems =
    {
        new(0, "ui.options.resolution.low"),
        new(1, "ui.options.resolution.middle"),
        new(2, "ui.options.resolution.high"),
    };

    private bool _ready;

    public CategoryOptions Page { get; private set; }

    public static OptionsWindow? Show() => ShowWindow<OptionsWindow>();

    protected override void Awake()
    {
        base.Awake();
        if (_tabsController != null && _tabsScrolling != null) _tabsController.Action = tab => OnPageShown(tab.Category);
        else
            for (var i = 0; i < _tabs.Count; i++)
            {
                var page = (CategoryOptions)i;
                _tabs[i].OnClick.AddListener(() => SelectPage(page));
            }
        if (_versionLabel != null) _versionLabel.Text = VersionText();
        var options = OptionsController.Instance;
        _languageSettings?.Build(options.Language.KnownLanguages, options.Language.Value ?? "");
        if (_measurementSystemToggle != null) _measurementSystemToggle.OnSwitched += _ => ApplyMeasurement();
        if (_fpsLimitationToggle != null) _fpsLimitationToggle.OnSwitched += _ => ApplyFrameRate();
        _sensitivitySlider?.OnValueChanged.AddListener(_ => ApplySensitivity());
        _backgroundVolumeSlider?.OnValueChanged.AddListener(_ => ApplyMusic());
        _volumeSlider?.OnValueChanged.AddListener(_ => ApplySounds());
    }

    public static string VersionText()
    {
        var v = typeof(OptionsWindow).Assembly.GetName().Version ?? new Version(0, 1);
        return string.Format(CultureInfo.InvariantCulture, "v{0}.{1}.{2}", v.Major, v.Minor, Math.Max(0, v.Build));
    }

    /// <summary>The quality items up to the device's default level: the default is the best offered.</summary>
    public static SwitchedStringItem[] OfferedQualities(GraphicsQualityLevel deviceDefault) =>
        QualityItems.Take((int)deviceDefault + 1).ToArray();

    public override void OnShow(object? windowData)
    {
        var options = OptionsController.Instance;
        _ready = false;
        var deviceDefault = options.Quality.GetDefaultValue();
        _effectsQualityToggle?.Init((short)options.Quality.Value, OfferedQualities(deviceDefault), _ => ApplyQuality(), (short)deviceDefault);
        _measurementSystemToggle?.Init(options.MeasurementSystem.Value == MeasurementSystem.Imperial ? 1 : 0);
        _screenResolutionToggle?.Init((short)options.ScreenResolution.Value, ResolutionItems, _ => ApplyResolution(), (short)ScreenResolution.High);
        _fpsLimitationToggle?.Init(options.LockFps.Value ? 1 : 0);
        if (_sensitivitySlider != null) _sensitivitySlider.Value = options.Sensitivity.Value;
        if (_backgroundVolumeSlider != null) _backgroundVolumeSlider.Value = options.MusicVolume.Value;
        if (_volumeSlider != null) _volumeSlider.Value = options.SoundsVolume.Value;
        _ready = true;
        SelectPage(CategoryOptions.Game);
    }

    public override void OnHide()
    {
        base.OnHide();
        Apply();
    }

    protected override void OnDestroy()
    {
        if (isShown) Apply();
        base.OnDestroy();
    }

    /// <summary>Slides the pages to <paramref name="page"/> (or switches to it) and focuses its first control.</summary>
    public void SelectPage(CategoryOptions page)
    {
        if (_tabsController != null && _tabsScrolling != null)
        {
            _tabsScrolling.SnapToPage((int)page);
            return;
        }
        for (var i = 0; i < _pages.Count; i++) _pages[i].SetActive(i == (int)page);
        for (var i = 0; i < _tabs.Count; i++) _tabs[i].Interactable = i != (int)page;
        OnPageShown(page);
    }

    // The page in view takes the keys and the pointer's presses; the others wait beside it, out of reach.
    private void OnPageShown(CategoryOptions page)
    {
        Page = page;
        var index = (int)page;
        for (var i = 0; i < _pages.Count; i++)
            if (_pages[i].GetComponent<CanvasGroup>() is { } group) group.Interactable = i == index;
        FocusFirst(index);
    }

    private void FocusFirst(int index)
    {
        var page = (CategoryOptions)index;
        var first = index < _firstControls.Count ? _firstControls[index] : null;
        if (page == CategoryOptions.Language && _languageSettings != null)
            first = _languageSettings.Buttons.FirstOrDefault(b => !b.IsSelected)?._button ?? first;
        if (first != null && first.IsInteractable()) first.Select();
        else if (index + 1 < _tabs.Count) _tabs[index + 1].Select();
        else if (index > 0) _tabs[0].Select();
    }

    /// <summary>Writes every control's value to its option.</summary>
    public void Apply()
    {
        if (!OptionsController.Instance.IsInitialized) return;
        _ready = true;
        ApplyQuality();
        ApplyMeasurement();
        ApplyResolution();
        ApplyFrameRate();
        ApplySensitivity();
        ApplyMusic();
        ApplySounds();
    }

    private bool Ready => _ready && OptionsController.Instance.IsInitialized;

    private void ApplyQuality()
    {
        if (Ready && _effectsQualityToggle?.Item is { } item) Set(OptionsController.Instance.Quality, (GraphicsQualityLevel)item.Id);
    }

    private void ApplyMeasurement()
    {
        if (Ready && _measurementSystemToggle != null)
            Set(OptionsController.Instance.MeasurementSystem, _measurementSystemToggle.State == 0 ? MeasurementSystem.International : MeasurementSystem.Imperial);
    }

    private void ApplyResolution()
    {
        if (Ready && _screenResolutionToggle?.Item is { } item) Set(OptionsController.Instance.ScreenResolution, (ScreenResolution)item.Id);
    }

    private void ApplyFrameRate()
    {
        if (Ready && _fpsLimitationToggle != null) Set(OptionsController.Instance.LockFps, _fpsLimitationToggle.State != 0);
    }

    private void ApplySensitivity()
    {
        if (Ready && _sensitivitySlider != null)
            Set(OptionsController.Instance.Sensitivity, Math.Clamp(_sensitivitySlider.Value, MinSensitivity, MaxSensitivity));
    }

    private void ApplyMusic()
    {
        if (Ready && _backgroundVolumeSlider != null) Set(OptionsController.Instance.MusicVolume, _backgroundVolumeSlider.Value);
    }

    private void ApplySounds()
    {
        if (Ready && _volumeSlider != null) Set(OptionsController.Instance.SoundsVolume, _volumeSlider.Value);
    }

    // Every assignment stores, applies and announces, so an unchanged control is left alone.
    private static void Set<TType, TCached>(BaseOption<TType, TCached> option, TType value) where TCached : CachedType<TType>
    {
        if (EqualityComparer<TType>.Default.Equals(option.Value, value)) return;
        option.Value = value;
        // Quality and resolution change the map behind a paused window.
        RenderModule.InvalidateStill();
    }
}
