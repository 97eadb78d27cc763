using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Economy;

/// <summary>
/// The daily reward: a calendar of eight days from the game data. The next day can be collected once 24 hours
/// have passed since the last collection; after the last day the calendar goes on from day 1.
/// </summary>
public sealed class RewardManager
{
    public const string LastDayNumberKey = "LDN";
    public const string DayGivenKey = "LDG";
    public const string LastDayDateKey = "LDD";
    public const int PENULTIMATE_DAY = 6;
    public const int LastDay = 7;

    private static readonly Slot<RewardManager> _instance = GameState.Slot(static () => new RewardManager());

    private readonly TimeSpan _oneDay = TimeSpan.FromDays(1);
    private int _lastDayRewardNumber;
    private DateTimeOffset _lastDayRewardData;
    private Action _onRewardCollected = static () => { };

    public static RewardManager Instance => _instance.Value;

    private RewardManager() => Load();

    /// <summary>Day index passed to the last collection, never wrapped.</summary>
    public int DayNumberRewardGiven { get; private set; }

    public int LastDayRewardNumber => _lastDayRewardNumber;

    public DateTimeOffset LastCollection => _lastDayRewardData;

    /// <summary>The day that can be collected next.</summary>
    public int AvailableRewardDayIndex => _lastDayRewardNumber + 1;

    /// <summary>Strictly more than a day since the last collection, measured in real elapsed time (clock changes do not count).</summary>
    public bool IsDailyRewardAvailable => _lastDayRewardData + _oneDay < Now;

    public event Action OnRewardCollected
    {
        add => AtomicEvent.Add(ref _onRewardCollected, value);
        remove => AtomicEvent.Remove(ref _onRewardCollected, value);
    }

    private static DateTimeOffset Now => new(Application.Now);

    public RewardItem GetDailyReward() => GetDay(AvailableRewardDayIndex);

    /// <summary>The calendar's item of a day; a day outside the calendar grants nothing.</summary>
    public static RewardItem GetDay(int dayIndex)
    {
        var days = GameData.Instance.dailyRewards;
        return dayIndex >= 0 && dayIndex < days.Count ? days[dayIndex] : default(RewardItem) with { type = (ItemType)(-1) };
    }

    /// <summary>Collects the day that is due; anything else (not yet due, another day, a repeat) pays nothing.</summary>
    public bool AddRewardToUser(int dayIndex)
    {
        if (!IsDailyRewardAvailable || dayIndex != AvailableRewardDayIndex)
        {
            Log.Warning($"[RewardManager::AddRewardToUser] day {dayIndex} is not collectable now");
            return false;
        }
        GetDailyReward().AddToUser();
        _lastDayRewardData = Now;
        _lastDayRewardNumber = dayIndex;
        DayNumberRewardGiven = dayIndex;
        Save();
        _onRewardCollected();
        return true;
    }

    private void Save()
    {
        if (_lastDayRewardNumber >= LastDay) _lastDayRewardNumber = 0;
        Prefs.SetInt(LastDayNumberKey, _lastDayRewardNumber);
        Prefs.SetString(LastDayDateKey, _lastDayRewardData.ToString("o", CultureInfo.InvariantCulture));
        Prefs.SetInt(DayGivenKey, DayNumberRewardGiven);
    }

    private void Load()
    {
        _lastDayRewardNumber = Prefs.GetInt(LastDayNumberKey, -1);
        if (_lastDayRewardNumber < -1 || _lastDayRewardNumber > PENULTIMATE_DAY)
        {
            Log.Warning($"[RewardManager::Load] stored day {_lastDayRewardNumber} is outside the calendar; starting again");
            _lastDayRewardNumber = -1;
            Prefs.SetInt(LastDayNumberKey, -1);
        }
        DayNumberRewardGiven = Prefs.GetInt(DayGivenKey, -1);
        if (DayNumberRewardGiven < -1 || DayNumberRewardGiven > LastDay) DayNumberRewardGiven = -1;
        if (!Prefs.HasKey(LastDayDateKey))
        {
            // A second more than a day, so a new player can collect day 0 in this very moment.
            _lastDayRewardData = Now - _oneDay - TimeSpan.FromSeconds(1);
            Prefs.SetString(LastDayDateKey, _lastDayRewardData.ToString("o", CultureInfo.InvariantCulture));
            return;
        }
        var text = Prefs.GetString(LastDayDateKey);
        if (!TryParse(text, out _lastDayRewardData))
        {
            // Unreadable: the day is collectable now rather than never.
            Log.Warning($"[RewardManager::Load] unreadable time \"{text}\"; the next day is collectable");
            _lastDayRewardData = Now - _oneDay - TimeSpan.FromSeconds(1);
        }
    }

    /// <summary>The stored time: round-trip text with its offset, or the older general form in local time.</summary>
    public static bool TryParse(string text, out DateTimeOffset value)
    {
        if (DateTimeOffset.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.None, out value)) return true;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var local))
        {
            value = new DateTimeOffset(local);
            return true;
        }
        value = default;
        return false;
    }
}
