using System.Collections;
using System.Text.RegularExpressions;
using Kerbside.Engine;
using Kerbside.Game.UI;

namespace Kerbside.Game.Startup;

/// <summary>
/// Step 50: the game's version against the configuration's minimum. Below it, start-up stays here showing the
/// banner; a malformed version on either side fails the step.
/// </summary>
public sealed partial class VersionCheckStep(int number) : StepsLoader.Step(number)
{
    public const string NotAvailableKey = "startup.version.notavailable";
    public const float BannerSeconds = 60f;
    /// <summary>Seconds of real time between two checks while the version is too low.</summary>
    public const float RecheckSeconds = 1f;

    // Waits for as long as the version is too low: that is the point of the gate.
    public override double? Timeout => null;

    /// <summary>True while start-up is held because the game is too old.</summary>
    public bool IsBlocked { get; private set; }

    public override IEnumerator Act()
    {
        var bannerShown = false;
        while (true)
        {
            var current = GameProperties.Instance.StoreProperties.GameVersion;
            var min = ConfigWeb.Data.MinVersion;
            if (!TryParse(current, out var currentVersion) || !TryParse(min, out var minVersion))
            {
                var message = $"malformed version: game '{current}', minimum '{min}'";
                Log.Error("[VersionCheckStep::Act] " + message);
                FailStep(message);
                yield break;
            }
            if (currentVersion >= minVersion)
            {
                IsBlocked = false;
                EndStep();
                yield break;
            }
            IsBlocked = true;
            if (!bannerShown)
            {
                // Once per hold: showing it again every check would restart the slide and it would never be seen.
                Log.Error(string.Format("[VersionCheckStep::Act] Version not available! Cur: {0}. Min: {1}", current, min));
                GlobalMessage.ShowMessage(UILocalization.Get(NotAvailableKey), BannerSeconds);
                bannerShown = true;
            }
            yield return Common.Yielders.WaitForSecondsRealtime(RecheckSeconds);
        }
    }

    /// <summary>Two to four non-negative whole numbers joined by "."; an absent component counts lower than any present one.</summary>
    public static bool TryParse(string? text, out Version version)
    {
        version = new Version();
        if (text == null || !VersionPattern().IsMatch(text)) return false;
        if (!Version.TryParse(text, out var parsed)) return false;
        version = parsed;
        return true;
    }

    /// <summary>Negative, zero or positive as <paramref name="a"/> is below, equal to or above <paramref name="b"/>.</summary>
    public static int Compare(string a, string b)
    {
        if (!TryParse(a, out var va)) throw new FormatException("malformed version '" + a + "'");
        if (!TryParse(b, out var vb)) throw new FormatException("malformed version '" + b + "'");
        return va.CompareTo(vb);
    }

    [GeneratedRegex(@"^[0-9]+(\.[0-9]+){1,3}$")]
    private static partial Regex VersionPattern();
}
