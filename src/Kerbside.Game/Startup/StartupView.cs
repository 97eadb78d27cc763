/*
 * Fills the start screen's labels once and later shows the failure text. StartupController calls
 * Init from its Awake after preparing the game data and options, and ShowFailure when a step
 * fails. Labels left null are skipped.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.UI;

namespace Kerbside.Game.Startup;

/// <summary>The start screen's labels: version, publisher, the test and debug marks, and a failure line.</summary>
public sealed class StartupView : Component
{
    public const string PublisherKey = "startup.publisher";
    public const string TestKey = "startup.test";
    public const string DebugKey = "startup.debug";
    public const string FailedKey = "startup.failed";

    public Label? _versionLabel;
    public Label? _publisherLabel;
    public Label? _testLabel;
    public Label? _debugLabel;
    public Label? _failureLabel;

    public void Init()
    {
        var properties = GameProperties.Instance;
        if (_versionLabel != null) _versionLabel.Text = properties.StoreProperties.FullGameVersion;
        // The localized text is used as a format string, and its {0} takes the current year.
        if (_publisherLabel != null)
            _publisherLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UILocalization.Get(PublisherKey), Application.Now.Year);
        Show(_testLabel, properties.IsTest, TestKey);
        Show(_debugLabel, DefineHelper.IsDebug, DebugKey);
        // Hidden until ShowFailure turns it on again.
        _failureLabel?.GameObject.SetActive(false);
    }

    /// <summary>Tells the player why the game is about to close.</summary>
    public void ShowFailure(string message)
    {
        if (_failureLabel == null) return;
        // The step's message goes on a second line under the localized text; an empty message adds
        // no blank line.
        _failureLabel.Text = UILocalization.Get(FailedKey) + (string.IsNullOrEmpty(message) ? "" : "\n" + message);
        _failureLabel.GameObject.SetActive(true);
    }

    /// <summary>
    /// The text is looked up only for a label that is shown; a hidden one keeps whatever text it
    /// had.
    /// </summary>
    private static void Show(Label? label, bool shown, string key)
    {
        if (label == null) return;
        label.GameObject.SetActive(shown);
        if (shown) label.Text = UILocalization.Get(key);
    }
}
