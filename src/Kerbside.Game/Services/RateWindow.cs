/*
 * Trades a visit to the store page for a payment of hard currency. RateUsObserver opens the window
 * from a completed checkpoint; Yes raises _isWaitForRate and opens the page, and the next focus or
 * resume event runs ComeBack, which lowers the flag, records the rating, pays and hides. No only
 * hides, so nothing is recorded and a later checkpoint can ask again.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.UI;

namespace Kerbside.Game.Services;

/// <summary>
/// Asks the player to rate the game for a hard-currency reward. Yes opens the store page; coming back to the game
/// afterwards marks the game rated and pays the reward once.
/// </summary>
public sealed class RateWindow : BaseWindow
{
    public const string RATE_US_KEY = "ui.ratewindow.text";
    public const string YesKey = "ui.ratewindow.yes";
    public const string NoKey = "ui.ratewindow.no";

    /// <summary>The game's store page; a setting.</summary>
    public const string StorePage = "https://kerbside.invalid/store";

    public Label? _contentTitle;
    public Label? _yesText;
    public Label? _noText;
    public Button? _yesButton;
    public Button? _noButton;
    public bool _isWaitForRate;

    public static RateWindow? ShowWindow() => ShowWindow<RateWindow>();

    protected override void Awake()
    {
        base.Awake();
        IsPopUp = true;
        _yesButton?.OnClick.AddListener(OnYesClick);
        _noButton?.OnClick.AddListener(Hide);
    }

    public override void OnLanguageChanged(string newLanguage)
    {
        base.OnLanguageChanged(newLanguage);
        // The translated text receives the reward as its first format argument; it is the same
        // GameData value that ComeBack pays, so the promise and the payment agree.
        if (_contentTitle != null) _contentTitle.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            UILocalization.Get(RATE_US_KEY), GameData.Instance.HardForRateUs);
        if (_yesText != null) _yesText.Text = UILocalization.Get(YesKey);
        if (_noText != null) _noText.Text = UILocalization.Get(NoKey);
    }

    public void OnYesClick()
    {
        // Set before the page opens, so that a return event is accepted however soon it comes.
        _isWaitForRate = true;
        Application.OpenUrl(StorePage);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) ComeBack();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) ComeBack();
    }

    /// <summary>The player is back from the store page.</summary>
    public void ComeBack()
    {
        if (!_isWaitForRate) return;
        // One return can raise both the focus and the pause event; clearing the flag first makes
        // the second call stop at the check above, so the reward is added once.
        _isWaitForRate = false;
        RateUsObserver.SetWasRated();
        BankAccount.AddValue(CurrencyType.Hard, GameData.Instance.HardForRateUs);
        Hide();
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var (root, content, panel) = DialogTemplate.Frame("RateWindow", new Vector2(1000f, 520f), DialogTemplate.OpaquePanel);
        var title = UIFactory.Label("Title", panel.Transform, "", 46f, Color.White);
        title.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(900f, 240f));
        // Yes at 200 and No at -200 are 400 apart; with a width of 320, a gap of 80 remains.
        var yes = UIFactory.Button("Yes", panel.Transform, "", new Vector2(0.5f, 0f), new Vector2(200f, 90f), new Vector2(320f, 110f));
        var no = UIFactory.Button("No", panel.Transform, "", new Vector2(0.5f, 0f), new Vector2(-200f, 90f), new Vector2(320f, 110f));
        var window = root.AddComponent<RateWindow>();
        window.windowContent = content.GameObject;
        window._contentTitle = title;
        window._yesButton = yes;
        window._noButton = no;
        window._yesText = yes.GetComponentInChildren<Label>(true);
        window._noText = no.GetComponentInChildren<Label>(true);
        return root;
    }
}
