namespace Kerbside.Game.Ads;

/// <summary>
/// The one frequency rule of the interstitial call places: an advertisement is due when the count is a whole
/// multiple of N; N = 1 means every time, N = 0 (or less) never.
/// </summary>
public static class AdsFrequency
{
    public static bool IsDue(int count, int n) => Economy.PlayerStat.IsAdvertisementDue(n, count);

    /// <summary>
    /// Before a match: while the application has been started at most <paramref name="showAdsAppLogin"/> times the
    /// match count follows <see cref="IsDue"/> with <paramref name="showAdsEntryMatch"/>; afterwards every start is.
    /// </summary>
    public static bool IsBeforeBattleDue(int loginCount, int matchCount, int showAdsAppLogin, int showAdsEntryMatch)
        => loginCount > showAdsAppLogin || IsDue(matchCount, showAdsEntryMatch);
}
