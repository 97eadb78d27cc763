/*
 * Gives the map's checkpoints one shared HUD, through which they show notices, offers, the race
 * prompt and progress. Instance returns the registered HUD while it is alive, otherwise looks for
 * one in the scene and, failing that, has Build make a default one. The registration lives in the
 * game state, where Awake fills it and OnDestroy empties it. Build wires the panels through the
 * Panel and Container helpers and hides them at the end, so callers show just the panel they need.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;

namespace Kerbside.Game.Races;

/// <summary>The map's checkpoint HUD: reward and failure notices, offers, the race prompt, jump length and progress.</summary>
public sealed class CheckPointGUIController : Component
{
    /// <summary>
    /// A mutable box, so the static slot can stay readonly while the registered HUD inside it is
    /// replaced or cleared.
    /// </summary>
    private sealed class Live
    {
        public CheckPointGUIController? Current;
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());

    /// <summary>
    /// Filled by Build or by the layout a map brings. The null! only quiets the compiler: a panel
    /// that neither has set reads as null through its property.
    /// </summary>
    public SpeedFailPanel _speedFail = null!;
    public DistanceProgressPanel _distanceProgress = null!;
    public JumpFailPanel _jumpFail = null!;
    public RewardPanel _reward = null!;
    public WatchAdPanel _watchAd = null!;
    public DoubleRewardPanel _doubleReward = null!;
    public StartRacePanel _startRace = null!;
    public ProgressPanel _progress = null!;

    public SpeedFailPanel SpeedFail => _speedFail;
    public DistanceProgressPanel DistanceProgress => _distanceProgress;
    public JumpFailPanel JumpFail => _jumpFail;
    public RewardPanel Reward => _reward;
    public WatchAdPanel WatchAd => _watchAd;
    public DoubleRewardPanel DoubleReward => _doubleReward;
    public StartRacePanel StartRace => _startRace;
    public ProgressPanel Progress => _progress;
    /// <summary>The turn indicator over the next gate; it lives on the map's race panel.</summary>
    public RaceTurn? RaceTurn => RaceGUI.Instance.Turn;

    /// <summary>The live HUD of the map; built with the default layout when the map brought none.</summary>
    public static CheckPointGUIController Instance
    {
        get
        {
            // A destroyed HUD can still be referenced here, so the null test alone is not enough;
            // IsAlive forces a new search.
            if (_state.Value.Current != null && _state.Value.Current.IsAlive) return _state.Value.Current;
            // Inactive objects are searched too, so a HUD the map keeps switched off is used
            // instead of building a second one beside it.
            _state.Value.Current = GameObject.FindObjectsOfType<CheckPointGUIController>(includeInactive: true).FirstOrDefault() ?? Build();
            return _state.Value.Current;
        }
    }

    protected override void Awake()
    {
        // The first live HUD keeps the registration; a later one does not take it over.
        if (_state.Value.Current == null || !_state.Value.Current.IsAlive) _state.Value.Current = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered HUD clears the entry. Without the check, destroying a duplicate
        // would unregister the one in use.
        if (ReferenceEquals(_state.Value.Current, this)) _state.Value.Current = null;
    }

    /// <summary>The default HUD: a screen canvas with every panel hidden.</summary>
    public static CheckPointGUIController Build()
    {
        var canvas = UIFactory.Canvas("CheckPointHUD", sortingOrder: 6);
        var root = canvas.Transform;
        CheckPointGUIController gui;
        using (CreationBatch.Begin())
        {
            gui = canvas.GameObject.AddComponent<CheckPointGUIController>();
            // Reward, SpeedFail and JumpFail share this anchor, so they would overlap if shown
            // together.
            var top = new Vector2(0.5f, 0.78f);

            var reward = Panel<RewardPanel>(root, "Reward", top, new Vector2(420, 110));
            // The container is returned and its amount label comes back through the out argument,
            // so one call fills both fields of a currency.
            reward._softContainer = Container(reward.Transform, "Soft", new Color(0.35f, 0.85f, 0.35f), out reward._softReward);
            reward._hardContainer = Container(reward.Transform, "Hard", new Color(0.95f, 0.75f, 0.2f), out reward._hardReward);
            gui._reward = reward;

            var speedFail = Panel<SpeedFailPanel>(root, "SpeedFail", top, new Vector2(520, 110));
            speedFail._result = UIFactory.Label("Result", speedFail.Transform, "", 46f, new Color(1f, 0.45f, 0.4f));
            gui._speedFail = speedFail;

            var jumpFail = Panel<JumpFailPanel>(root, "JumpFail", top, new Vector2(520, 110));
            // No field keeps this label, because its text is set once here and carries no measured
            // value.
            UIFactory.Label("Caption", jumpFail.Transform, RaceLocale.Get("checkpoint.jump.fail"), 46f, new Color(1f, 0.45f, 0.4f));
            gui._jumpFail = jumpFail;

            var distance = Panel<DistanceProgressPanel>(root, "DistanceProgress", new Vector2(0.5f, 0.9f), new Vector2(560, 90), background: false);
            distance.distance = UIFactory.Label("Distance", distance.Transform, "", 52f, Color.White);
            gui._distanceProgress = distance;

            var watch = Panel<WatchAdPanel>(root, "WatchAd", new Vector2(0.5f, 0.35f), new Vector2(460, 200));
            watch.softBack = Container(watch.Transform, "SoftBack", new Color(0.35f, 0.85f, 0.35f), out var softLabel);
            watch.hardBack = Container(watch.Transform, "HardBack", new Color(0.95f, 0.75f, 0.2f), out var hardLabel);
            watch.softReward = softLabel;
            watch.hardReward = hardLabel;
            watch.watchButton = UIFactory.Button("Watch", watch.Transform, RaceLocale.Get("checkpoint.ad.watch"), new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(300, 70));
            gui._watchAd = watch;

            var doubled = Panel<DoubleRewardPanel>(root, "DoubleReward", new Vector2(0.5f, 0.4f), new Vector2(560, 240));
            doubled.guiController = gui;
            doubled.reward = UIFactory.Label("Reward", doubled.Transform, "", 56f, Color.White);
            // Yes and No sit at 0.3 and 0.7 of a 560 wide panel, so their centres are 0.4 * 560 =
            // 224 apart. With buttons 220 wide that leaves a gap of 4; wider buttons or a narrower
            // panel would make them overlap.
            doubled.yesButton = UIFactory.Button("Yes", doubled.Transform, RaceLocale.Get("ui.button.yes"), new Vector2(0.3f, 0f), new Vector2(0, 10), new Vector2(220, 70));
            doubled.noButton = UIFactory.Button("No", doubled.Transform, RaceLocale.Get("ui.button.no"), new Vector2(0.7f, 0f), new Vector2(0, 10), new Vector2(220, 70));
            gui._doubleReward = doubled;

            var start = Panel<StartRacePanel>(root, "StartRace", new Vector2(0.5f, 0.4f), new Vector2(600, 260));
            start.description = UIFactory.Label("Description", start.Transform, "", 40f, Color.White);
            start.rewardCount = UIFactory.Label("Reward", start.Transform, "", 44f, new Color(0.35f, 0.85f, 0.35f), TextAnchor.UpperCenter);
            start.startButton = UIFactory.Button("Start", start.Transform, RaceLocale.Get("ui.button.start"), new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(300, 70));
            gui._startRace = start;

            var progress = Panel<ProgressPanel>(root, "Progress", new Vector2(0.5f, 0.12f), new Vector2(700, 60));
            progress.fill = UIFactory.Image("Fill", progress.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680, 40), UIFactory.ButtonColor);
            // Filled lets the bar be drawn in part, as progress needs. At 680 by 40 inside 700 by
            // 60 it leaves a margin of 10 on each side.
            progress.fill.Type = ImageType.Filled;
            progress.percent = UIFactory.Label("Percent", progress.Transform, "", 34f, Color.White);
            gui._progress = progress;
        }
        // Panels are found by their base type, so one added above is hidden without a line of its
        // own. Inactive ones are included so that none is missed.
        foreach (var panel in canvas.GetComponentsInChildren<CheckPointPanel>(includeInactive: true)) panel.Hide();
        return gui;
    }

    /// <summary>
    /// The constraint to CheckPointPanel is what lets the closing sweep in Build find the result.
    /// Without a background the panel is a bare rectangle of the same placement and size.
    /// </summary>
    private static T Panel<T>(Transform root, string name, Vector2 anchor, Vector2 size, bool background = true) where T : CheckPointPanel, new()
    {
        var rect = background
            ? UIFactory.Image(name, root, anchor, Vector2.Zero, size, UIFactory.PanelColor, "ui_round", sliced: true).RectTransform
            : UIFactory.Rect(name, root, anchor, Vector2.Zero, size);
        return rect.GameObject.AddComponent<T>();
    }

    /// <summary>
    /// Stretched over its parent, so the soft and hard containers of one panel cover the same area
    /// and their amounts would lie on top of each other if both were active.
    /// </summary>
    private static GameObject Container(Transform parent, string name, Color colour, out Label label)
    {
        var rect = UIFactory.Stretch(name, parent);
        label = UIFactory.Label("Amount", rect.Transform, "", 56f, colour);
        return rect.GameObject;
    }
}
