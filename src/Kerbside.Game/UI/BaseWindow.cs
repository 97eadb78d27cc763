using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;

namespace Kerbside.Game.UI;

/// <summary>What a window is shown with; <see cref="windowData"/> is handed to <see cref="BaseWindow.OnShow"/>.</summary>
public class WindowShowSettings
{
    public static readonly WindowShowSettings settingsDefault = new();

    public object? windowData;

    public WindowShowSettings() { }

    public WindowShowSettings(object? windowData) => this.windowData = windowData;
}

/// <summary>The window a map scene shows when the back key is pressed with no window open.</summary>
public interface IPauseWindow { }

/// <summary>The window the "MainMenu" scene shows as soon as its manager is created.</summary>
public interface IMainMenuWindow { }

/// <summary>
/// Base of every full-screen window and dialog. The scene's <see cref="WindowManager"/> creates it once, keeps it
/// inactive and activates it while it is shown; <see cref="IsVisible"/> switches only the content, so a window
/// covered by another stays shown (in the stack) but hidden.
/// </summary>
public abstract class BaseWindow : Component
{
    public const string LoadingKey = "ui.loading";

    /// <summary>The visible content.</summary>
    public GameObject? windowContent;

    /// <summary>Countdown of an upcoming advertisement (optional).</summary>
    public Label? _adAlert;

    public GameObject? _adAlertParent;

    public string _alertLocalization = "";

    /// <summary>A pop-up leaves the window beneath it visible.</summary>
    public bool IsPopUp;

    /// <summary>In the manager's shown list.</summary>
    public bool isShown;

    private bool _isVisible;
    private bool _listensToAds;
    private bool _listensToLanguage;

    public bool IsVisible
    {
        get => _isVisible;
        set
        {
            windowContent?.SetActive(value);
            // Runs before the new value is stored so the window can tell which way it went.
            OnVisible();
            _isVisible = value;
        }
    }

    /// <summary>Shows the window of class <typeparamref name="T"/> in the scene's manager; behind each window's static Show().</summary>
    protected static T? ShowWindow<T>(WindowShowSettings? settings = null) where T : BaseWindow
    {
        var manager = WindowManager.Instance;
        if (manager == null || !manager.IsAlive)
        {
            Log.Error("[BaseWindow::ShowWindow] no window manager for " + typeof(T).Name);
            return null;
        }
        return manager.ShowWindow<T>(settings);
    }

    protected override void Awake()
    {
        if (_adAlert != null)
        {
            _adAlertParent = _adAlert.Transform.Parent?.GameObject;
            InterstitialAdsShowTimer.onAdAlert += OnAdAlert;
            _listensToAds = true;
        }
    }

    protected override void Start()
    {
        UILocalization.onLanguageChanged += OnLanguageChanged;
        _listensToLanguage = true;
        OnLanguageChanged(string.Empty);
    }

    protected override void OnDestroy()
    {
        if (_listensToAds) InterstitialAdsShowTimer.onAdAlert -= OnAdAlert;
        if (_listensToLanguage) UILocalization.onLanguageChanged -= OnLanguageChanged;
        _listensToAds = _listensToLanguage = false;
    }

    /// <summary>Refreshes the content; called on both transitions of <see cref="IsVisible"/>, which still holds the old value.</summary>
    protected virtual void OnVisible()
    {
        if (!_isVisible && AdAlertActive) _adAlertParent!.SetActive(false);
    }

    /// <summary>The control under the keyboard's focus before a window covered this one; given back when it is uncovered.</summary>
    internal GameObject? _coveredFocus;

    /// <summary>
    /// The control the keyboard and pad start on when the window comes to the top: the first usable control of
    /// the content unless the window knows better.
    /// </summary>
    public virtual Selectable? DefaultSelection
    {
        get
        {
            if (windowContent == null) return null;
            foreach (var s in windowContent.GetComponentsInChildren<Selectable>())
                if (s.Navigable && s.IsInteractable()) return s;
            return null;
        }
    }

    /// <summary>Reads the show data; the base has none.</summary>
    public virtual void OnShow(object? windowData) { }

    /// <summary>Closes this window; the back key calls it on the top window.</summary>
    public virtual void Hide()
    {
        var manager = WindowManager.Instance;
        if (manager == null || !manager.IsAlive)
        {
            Log.Warning("[BaseWindow::Hide] no window manager for " + GetType().Name);
            return;
        }
        manager.HideWindow(this);
    }

    /// <summary>Called by the manager after the window left the shown list, before it is deactivated.</summary>
    public virtual void OnHide()
    {
        if (AdAlertActive) _adAlertParent!.SetActive(false);
    }

    public virtual void OnLanguageChanged(string newLanguage)
    {
        _alertLocalization = UILocalization.Get(LoadingKey).Trim('.');
    }

    private bool AdAlertActive => _adAlert != null && _adAlert.IsAlive && _adAlert.GameObject.ActiveSelf && _adAlertParent != null;

    private void OnAdAlert(int seconds)
    {
        if (!isShown || _adAlert == null || !_adAlert.IsAlive) return;
        if (_adAlertParent != null)
        {
            if (_adAlertParent.ActiveSelf && seconds == 0)
            {
                _adAlertParent.SetActive(false);
                return;
            }
            if (!_adAlertParent.ActiveSelf && seconds > 0) _adAlertParent.SetActive(true);
        }
        _adAlert.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", _alertLocalization, seconds);
    }
}
