using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Races;

/// <summary>A checkpoint HUD panel: shown by activating its object.</summary>
public abstract class CheckPointPanel : Component
{
    private Routine? _hideRoutine;

    public bool IsShown => GameObject.ActiveSelf;

    protected void ShowSelf() => GameObject.SetActive(true);

    public virtual void Hide() => GameObject.SetActive(false);

    /// <summary>Hides after <paramref name="seconds"/> of game time; a new show restarts the wait.</summary>
    protected void HideAfter(float seconds)
    {
        StopRoutine(_hideRoutine);
        // Interface time: a toast shown just before a pause still goes away.
        _hideRoutine = this.WaitForSecondsRealtime(seconds, Hide);
    }
}

/// <summary>Shows what was just paid, in its currency, for a few seconds.</summary>
public sealed class RewardPanel : CheckPointPanel
{
    public GameObject? _softContainer;
    public GameObject? _hardContainer;
    public Label? _softReward;
    public Label? _hardReward;
    public float _showDuration = 2f;

    public CurrencyType ShownCurrency { get; private set; }
    public int ShownAmount { get; private set; }

    public void Show(CurrencyType currency, int amount)
    {
        ShownCurrency = currency;
        ShownAmount = amount;
        var soft = currency == CurrencyType.Soft;
        var text = amount.ToString(CultureInfo.InvariantCulture);
        if (soft && _softReward != null) _softReward.Text = text;
        if (!soft && _hardReward != null) _hardReward.Text = text;
        _softContainer?.SetActive(soft);
        _hardContainer?.SetActive(!soft);
        ShowSelf();
        HideAfter(_showDuration);
    }

    public override void Hide()
    {
        _softContainer?.SetActive(false);
        _hardContainer?.SetActive(false);
        base.Hide();
    }
}

/// <summary>"Too slow": the speed reached, in the player's units.</summary>
public sealed class SpeedFailPanel : CheckPointPanel
{
    public Label? _result;
    public float _showDuration = 2f;

    public string ResultText => _result?.Text ?? "";

    public void Show(MeasurementSystem system, float kph)
    {
        var (value, unit) = UnitsConverters.KphToKph(system, kph);
        if (_result != null) _result.Text = string.Format(CultureInfo.InvariantCulture, "{0:f0} {1}", value, RaceLocale.Get(unit));
        ShowSelf();
        HideAfter(_showDuration);
    }
}

/// <summary>"Too short" after a jump checkpoint.</summary>
public sealed class JumpFailPanel : CheckPointPanel
{
    public float _showDuration = 2f;

    public void Show()
    {
        ShowSelf();
        HideAfter(_showDuration);
    }
}

/// <summary>The running length of a jump while the car is in the air.</summary>
public sealed class DistanceProgressPanel : CheckPointPanel
{
    public Label? distance;

    // Rewritten every few frames in flight: the caption and unit texts are kept and the line is composed in place.
    private readonly char[] _line = new char[160];
    private string? _captionKey;
    private string? _captionColour;
    private string _caption = "";
    private string? _unitKey;
    private string _unit = "";

    public string Text => distance?.Text ?? "";

    protected override void OnEnable() => RaceLocale.onLanguageChanged += OnLanguageChanged;

    protected override void OnDisable() => RaceLocale.onLanguageChanged -= OnLanguageChanged;

    private void OnLanguageChanged(string language)
    {
        _captionKey = null;
        _unitKey = null;
    }

    public void Show()
    {
        if (distance != null) distance.Text = "";
        ShowSelf();
    }

    /// <summary>"{caption in colour} {distance} {unit}", the distance whole in the player's units.</summary>
    public void UpdateView(MeasurementSystem system, float metres, string descriptionKey, string colourHex)
    {
        if (distance == null) return;
        var (value, unit) = UnitsConverters.MToM(system, metres);
        if (_captionKey != descriptionKey || _captionColour != colourHex)
        {
            _caption = RaceLocale.Get(descriptionKey).Colorize(colourHex) + " ";
            _captionKey = descriptionKey;
            _captionColour = colourHex;
        }
        if (_unitKey != unit)
        {
            _unit = RaceLocale.Get(unit);
            _unitKey = unit;
        }
        var line = _line.AsSpan();
        if (_caption.Length + _unit.Length + 16 > line.Length || !value.TryFormat(line[_caption.Length..], out var digits, "F0", CultureInfo.InvariantCulture))
        {
            distance.Text = _caption + string.Format(CultureInfo.InvariantCulture, "{0:f0} {1}", value, _unit);
            return;
        }
        _caption.AsSpan().CopyTo(line);
        var length = _caption.Length + digits;
        line[length++] = ' ';
        _unit.AsSpan().CopyTo(line[length..]);
        length += _unit.Length;
        distance.SetText(line[..length]);
    }
}

/// <summary>Offers currency for watching a rewarded video.</summary>
public sealed class WatchAdPanel : CheckPointPanel
{
    public Label? softReward;
    public Label? hardReward;
    public GameObject? softBack;
    public GameObject? hardBack;
    public Button? watchButton;

    public WatchAdSettings? settings { get; private set; }

    protected override void Awake() => watchButton?.OnClick.AddListener(OnAdClick);

    public void Show(WatchAdSettings watchSettings)
    {
        settings = watchSettings;
        var soft = watchSettings.Currency == CurrencyType.Soft;
        var text = watchSettings.Reward.ToString(CultureInfo.InvariantCulture);
        if (soft && softReward != null) softReward.Text = text;
        if (!soft && hardReward != null) hardReward.Text = text;
        softBack?.SetActive(soft);
        hardBack?.SetActive(!soft);
        ShowSelf();
    }

    /// <summary>The watch button: the bank shows the video and credits the reward only when it was watched.</summary>
    public void OnAdClick()
    {
        var s = settings;
        Hide();
        if (s == null) return;
        BankAccount.TryAddForAd(s.Currency, AdvertisingCallPlace.InGame, s.Reward, s.OnYesClick, null);
    }

    public override void Hide()
    {
        softBack?.SetActive(false);
        hardBack?.SetActive(false);
        base.Hide();
    }
}

/// <summary>Take the reward, or watch a video for double. Holding Return acts as Yes.</summary>
public sealed class DoubleRewardPanel : CheckPointPanel
{
    public CheckPointGUIController? guiController;
    public Label? reward;
    public Button? yesButton;
    public Button? noButton;

    private Action? _onYes;
    private Action? _onNo;

    public WatchAdSettings? Settings { get; private set; }

    protected override void Awake()
    {
        yesButton?.OnClick.AddListener(OnYesClick);
        noButton?.OnClick.AddListener(OnNoClick);
    }

    /// <summary>
    /// Shows the offer. Yes and No hide the panel and then run <paramref name="onYes"/> / <paramref name="onNo"/>,
    /// or the settings' own actions where none is given.
    /// </summary>
    public void Show(WatchAdSettings settings, Action? onYes = null, Action? onNo = null)
    {
        Settings = settings;
        _onYes = onYes;
        _onNo = onNo;
        if (reward != null) reward.Text = settings.Reward.ToString(CultureInfo.InvariantCulture);
        ShowSelf();
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Return)) OnYesClick();
    }

    public void OnYesClick()
    {
        if (!IsShown || Settings == null) return;
        var action = _onYes ?? Settings.OnYesClick;
        Hide();
        action();
    }

    public void OnNoClick()
    {
        if (!IsShown || Settings == null) return;
        var action = _onNo ?? Settings.OnNoClick;
        Hide();
        action();
    }
}

/// <summary>The race start prompt. The start button, or holding Return, hides it and starts the race.</summary>
public sealed class StartRacePanel : CheckPointPanel
{
    public Label? description;
    public Label? rewardCount;
    public Button? startButton;
    public Action? callBack;

    protected override void Awake() => startButton?.OnClick.AddListener(OnStartClick);

    public void Show(Action onYesClick, string header, int reward)
    {
        callBack = onYesClick;
        if (description != null) description.Text = header;
        if (rewardCount != null) rewardCount.Text = reward.ToString(CultureInfo.InvariantCulture);
        ShowSelf();
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Return)) OnStartClick();
    }

    public void OnStartClick()
    {
        if (!IsShown) return;
        var action = callBack;
        Hide();
        action?.Invoke();
    }
}

/// <summary>The career progress bar: fills from the share before a completion to the share after it.</summary>
public sealed class ProgressPanel : CheckPointPanel
{
    public Image? fill;
    public Label? percent;
    public float _showDuration = 3f;

    public int Total { get; private set; }
    public float Before { get; private set; }
    public float After { get; private set; }

    public void Show(int total, float before, float after)
    {
        Total = total;
        Before = before;
        After = after;
        if (fill != null) fill.FillAmount = after;
        if (percent != null) percent.Text = total.ToString(CultureInfo.InvariantCulture) + "%";
        ShowSelf();
        HideAfter(_showDuration);
    }
}
