using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Vehicle;
using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>
/// A one-off task on the map: a trigger volume with signs. Completed at most once per map and game mode; the
/// completion is stored and the checkpoint never comes back.
/// </summary>
public abstract class CheckPoint : Component
{
    public const string PrefsKeyFormat = "CheckPoint_{0}_{1}_{2}";

    public List<Label> _headerTexts = new();
    public List<Label> _descriptionsTexts = new();
    public List<Label> thresholdTexts = new();
    public List<Label> rewardTexts = new();
    public Trigger? _trigger;
    public int _id;

    private bool _subscribed;
    private string? _prefsKey;

    public int Id => _id;
    public bool IsCompleted { get; private set; }
    public CheckPointGUIController guiController { get; private set; } = null!;

    /// <summary>Raised once, after the completion was stored.</summary>
    public event Action<CheckPoint> onComplete = static _ => { };

    /// <summary>The preference key of this checkpoint on the current map in the current mode.</summary>
    public string PrefsKey => _prefsKey ??= MakePrefsKey(_id, CurrentMapName, CheckPointVenue.Mode);

    public static string MakePrefsKey(int id, string map, GameModeType mode) =>
        string.Format(CultureInfo.InvariantCulture, PrefsKeyFormat, id, map, mode.ToString());

    // A scene opened without the mode flow (editor, tests) still keys its checkpoints by its own name.
    private static string CurrentMapName => CheckPointVenue.MapName ?? SceneManager.ActiveScene.Name;

    protected override void Awake()
    {
        guiController = CheckPointGUIController.Instance;
        _trigger ??= GetComponent<Trigger>();
        IsCompleted = Prefs.GetBool(PrefsKey);
        if (IsCompleted)
        {
            Enable(false);
            return;
        }
        if (_trigger != null)
        {
            _trigger.Entered += OnTriggerEntered;
            _trigger.Exited += OnTriggerExited;
        }
        RaceLocale.onLanguageChanged += OnLanguageChanged;
        RaceLocale.onMeasurementSystemChanged += OnMeasurementSystemChanged;
        _subscribed = true;
        OnLanguageChanged("");
        OnMeasurementSystemChanged(RaceLocale.MeasurementSystem);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_trigger != null)
        {
            _trigger.Entered -= OnTriggerEntered;
            _trigger.Exited -= OnTriggerExited;
        }
        RaceLocale.onLanguageChanged -= OnLanguageChanged;
        RaceLocale.onMeasurementSystemChanged -= OnMeasurementSystemChanged;
    }

    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerExited(Collider other) { }
    protected virtual void OnLanguageChanged(string newLanguage) { }
    protected virtual void OnMeasurementSystemChanged(MeasurementSystem system) { }

    /// <summary>
    /// Stores the completion, tells the listeners and switches the checkpoint off. A second call does nothing,
    /// so a checkpoint is never counted or announced twice.
    /// </summary>
    public void Complete()
    {
        if (IsCompleted) return;
        IsCompleted = true;
        Prefs.SetBool(PrefsKey, true);
        onComplete(this);
        Enable(false);
    }

    public void Enable(bool state) => GameObject.SetActive(state);

    /// <summary>The vehicle whose body the collider belongs to, if any.</summary>
    protected static VehicleController? VehicleOf(Collider other)
    {
        var body = other.AttachedRigidbody;
        return body != null ? body.GetComponent<VehicleController>() : other.GetComponentInParent<VehicleController>();
    }

    /// <summary>The player's vehicle behind the collider; traffic and bots are not the player's business here.</summary>
    protected static VehicleController? PlayerVehicleOf(Collider other)
    {
        var vehicle = VehicleOf(other);
        return vehicle != null && vehicle.IsMyCar ? vehicle : null;
    }

    protected static void SetTexts(List<Label> labels, string text)
    {
        foreach (var l in labels)
            if (l != null) l.Text = text;
    }

    /// <summary>"{sprite} {reward}" on every reward label.</summary>
    protected void SetRewardTexts(int reward) =>
        SetTexts(rewardTexts, string.Format(CultureInfo.InvariantCulture, "{0} {1}", SpriteNames.CurrencyCash, reward));

    /// <summary>A threshold in display units, localised, at size 4 in the sign blue.</summary>
    protected static string ThresholdText((float Value, string Unit) converted) =>
        string.Format(CultureInfo.InvariantCulture, "{0:f0} {1}", converted.Value, RaceLocale.Get(converted.Unit))
            .ReSize(4).Colorize(ThresholdColour);

    public const string ThresholdColour = "1F89C3";
}

/// <summary>What the race start prompt shows.</summary>
public readonly record struct RaceStartGUIInfo(string Header, int Reward);

/// <summary>An offer of a reward: the currency, the amount and what Yes and No do.</summary>
public sealed class WatchAdSettings
{
    public CurrencyType Currency { get; }
    public int Reward { get; }
    public Action OnYesClick { get; }
    public Action OnNoClick { get; }

    public WatchAdSettings(CurrencyType currency, int reward, Action? onYes, Action? onNo, Action? onAny)
    {
        Currency = currency;
        Reward = reward;
        OnYesClick = () =>
        {
            onYes?.Invoke();
            onAny?.Invoke();
        };
        OnNoClick = () =>
        {
            onNo?.Invoke();
            onAny?.Invoke();
        };
    }
}
