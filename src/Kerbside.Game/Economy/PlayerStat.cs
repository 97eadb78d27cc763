using System.Globalization;
using Kerbside.Engine;

namespace Kerbside.Game.Economy;

/// <summary>
/// Lifetime counters in the preference store, keyed by their property names. Writing a count adds the
/// written value to the stored one: <c>CountMatch = BASE_ACCRUAL</c> counts one more match.
/// </summary>
public static class PlayerStat
{
    public const int BASE_ACCRUAL = 1;

    private const string DayKey = nameof(DayLastEnteringInApp);
    private const string LoginKey = nameof(CountAppLogin);
    private const string MatchKey = nameof(CountMatch);

    /// <summary>The date of the last start: local midnight in the current culture's date-and-time form.</summary>
    public static string DayLastEnteringInApp
    {
        get => Prefs.GetString(DayKey, Today);
        set => Prefs.SetString(DayKey, value);
    }

    /// <summary>Starts of the game. Reading it also moves the stored day to today.</summary>
    public static int CountAppLogin
    {
        get
        {
            var today = Today;
            if (Prefs.GetString(DayKey, "") != today) Prefs.SetString(DayKey, today);
            return Prefs.GetInt(LoginKey);
        }
        set => Increment(LoginKey, value);
    }

    /// <summary>Drives started.</summary>
    public static int CountMatch
    {
        get => Prefs.GetInt(MatchKey);
        set => Increment(MatchKey, value);
    }

    /// <summary>
    /// The one frequency rule of every interstitial call place: due when <paramref name="count"/> is a whole multiple
    /// of <paramref name="setting"/>; 1 means every time, 0 (or less) never.
    /// </summary>
    public static bool IsAdvertisementDue(int setting, int count) => setting > 0 && count % setting == 0;

    private static string Today => DateTime.Today.ToString(CultureInfo.CurrentCulture);

    private static void Increment(string key, int value) =>
        Prefs.SetInt(key, (int)Math.Clamp((long)Prefs.GetInt(key) + value, int.MinValue, int.MaxValue));
}
