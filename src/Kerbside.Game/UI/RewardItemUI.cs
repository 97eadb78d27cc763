/*
 * Draws one cell of the reward calendar and reports a click on it. Fill pulls the day's state from
 * RewardManager and must run before the cell means anything, since the widgets and the pulse all
 * follow the fields it sets. While the day is collectable, Update rescales the cell from the time
 * elapsed since Fill. A click marks the cell as given first and only then raises OnItemClicked, so
 * a listener that finds the claim refused can call Fill again to restore the true state.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;

namespace Kerbside.Game.UI;

/// <summary>
/// One day of the reward calendar. The collectable day pulses (to 0.9 of its size and back, half a second each
/// way, ease-in); the pulse is worked out from the time, so refilling the day never stacks a second one.
/// </summary>
public sealed class RewardItemUI : Component
{
    public const string DayKey = "ui.day";
    public const float PulseScale = 0.9f;
    public const float PulseSeconds = 0.5f;

    public Image? _icon;
    public Image? _outLine;
    public Image? _back;
    public Label? _dayNumber;
    public Label? _count;
    public GameObject? _givenMark;
    public GameObject? _givenBack;
    public Button? _button;

    private RewardItem _data;
    private int _day;
    private bool _isCanGive;
    private float _pulseStart;

    /// <summary>
    /// Starts with a do-nothing handler, so raising it needs no null check even when nobody has
    /// subscribed.
    /// </summary>
    public event Action<int> OnItemClicked = static _ => { };

    public int Day => _day;
    public bool IsCanGive => _isCanGive;
    public bool IsPulsing => _isCanGive;
    public bool IsGivenShown => _givenMark != null && _givenMark.ActiveSelf;

    /// <summary>
    /// The button has to be assigned before Awake runs; with a null button the subscription is
    /// silently skipped.
    /// </summary>
    protected override void Awake() => _button?.OnClick.AddListener(OnItemClick);

    public void Fill(int dayIndex)
    {
        var manager = RewardManager.Instance;
        _day = dayIndex;
        _data = RewardManager.GetDay(dayIndex);
        // With available index 3 and a reward waiting, only the cell filled with 3 becomes
        // collectable; once the reward is taken, none is.
        _isCanGive = manager.IsDailyRewardAvailable && dayIndex == manager.AvailableRewardDayIndex;
        // Days are counted from zero inside and from one on screen, so index 0 reads "<b>1</b>"
        // after the caption.
        if (_dayNumber != null)
            _dayNumber.Text = UILocalization.Get(DayKey).ToUpper(CultureInfo.CurrentCulture) + " " + string.Format(CultureInfo.InvariantCulture, "<b>{0}</b>", dayIndex + 1);
        if (_count != null) _count.Text = _data.count.ToString(CultureInfo.InvariantCulture);
        if (_icon != null) _icon.SpriteName = ItemIcons.For(_data.type);
        _outLine?.GameObject.SetActive(_isCanGive);
        _pulseStart = Time.RealtimeSinceStartup;
        // Update returns early for a day that is not collectable, so a cell refilled in mid-pulse
        // would otherwise stay shrunk.
        if (!_isCanGive) Transform.LocalScale = Vector3.One;
        if (_button != null) _button.Interactable = _isCanGive;
        var given = RewardHasBeenGiven();
        _givenMark?.SetActive(given);
        _givenBack?.SetActive(given);
        _count?.GameObject.SetActive(!given);
        _back?.GameObject.SetActive(!given);
    }

    public bool RewardHasBeenGiven()
    {
        var manager = RewardManager.Instance;
        var available = manager.AvailableRewardDayIndex;
        // Earlier days count as given whatever happened on them: with available index 3, days 0 to
        // 2 return true here. The available day itself counts only when no reward is waiting and
        // the manager names it as the day last given.
        if (_day < available) return true;
        return _day == available && !manager.IsDailyRewardAvailable && _day == manager.DayNumberRewardGiven;
    }

    public void OnItemClick()
    {
        if (IsGivenShown || !_isCanGive) return;
        // Must come before the event: a handler may call Fill, and marking the cell afterwards
        // would overwrite that fresh state. It also clears _isCanGive, so a repeated click stops
        // at the check above.
        SetGiven();
        OnItemClicked(_day);
    }

    public void SetGiven()
    {
        _givenMark?.SetActive(true);
        _givenBack?.SetActive(true);
        _count?.GameObject.SetActive(false);
        _back?.GameObject.SetActive(false);
        _outLine?.GameObject.SetActive(false);
        _isCanGive = false;
        if (_button != null) _button.Interactable = false;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (!_isCanGive) return;
        var legs = (Time.RealtimeSinceStartup - _pulseStart) / PulseSeconds;
        // Whole part is the leg, fraction is the progress within it; odd legs run backwards. At
        // 0.75 s, legs is 1.5, so leg 1 is half done and t is one minus the eased 0.5. Scale then
        // runs from 1 at t = 0 to 0.9 at t = 1.
        var leg = (int)legs;
        var t = Easing.Evaluate(Ease.InExpo, legs - leg);
        if (leg % 2 == 1) t = 1f - t;
        var s = 1f + (PulseScale - 1f) * t;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}

/// <summary>The picture of each reward type.</summary>
public static class ItemIcons
{
    public static string For(ItemType type) => type == ItemType.Hard ? "currency_gold" : "currency_cash";
}
