/*
 * Lets the player buy upgrade levels for the current car. When the window comes into view,
 * OnVisible picks the car and gives each UpgradePanel a PanelInfo, from which the panel draws its
 * level, price and button. A click goes from the panel to the window's Upgrade, which compares the
 * panel with the stored level, attempts the purchase and then refreshes the panel or opens the
 * bank. _carId stays fixed between appearances, and _latch lets only one purchase run at a time.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Garage;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>One upgrade category of the current car: its level, the next level's price and the upgrade button.</summary>
public sealed class UpgradePanel : Component
{
    public Button? _upgradeButton;
    public GameObject? _maxLevel;
    public Slider? _progress;
    public Label? _level;
    public Label? _price;
    public Label? _title;

    /// <summary>
    /// Null until Init has run, as is Info; a click before that is ignored by Upgrade.
    /// </summary>
    private UpgradeWindow? _window;

    public PanelInfo? Info { get; private set; }

    protected override void Awake() => _upgradeButton?.OnClick.AddListener(Upgrade);

    /// <summary>
    /// Used for the first fill and again after a purchase, so it writes each widget anew and
    /// replaces Info. The texts and visibility come from UpgradePanels.Describe; the panel decides
    /// nothing itself.
    /// </summary>
    public void Init(UpgradeWindow window, PanelInfo info)
    {
        _window = window;
        Info = info;
        var state = UpgradePanels.Describe(info);
        if (_progress != null) _progress.Value = state.Progress;
        if (_level != null) _level.Text = state.LevelText;
        // A state without a price clears the label, so the price of the previous level does not
        // linger.
        if (_price != null) _price.Text = state.PriceText ?? "";
        _maxLevel?.SetActive(state.ShowMaxLevel);
        _upgradeButton?.GameObject.SetActive(state.ShowUpgradeButton);
    }

    /// <summary>The upgrade button: pays the next level or opens the bank on its currency's tab.</summary>
    public void Upgrade()
    {
        if (Info == null || _window == null) return;
        _window.Upgrade(this);
    }
}

/// <summary>The upgrade window: four category panels (no turbo) and the rating bars of the current car.</summary>
public sealed class UpgradeWindow : BaseWindow
{
    public const string HeaderKey = "ui.upgrade.header";
    public const string UpgradeKey = "ui.upgrade.button";
    public const string MaxLevelKey = "ui.upgrade.max";

    public UpgradePanel? _engine;
    public UpgradePanel? _transmission;
    public UpgradePanel? _suspension;
    public UpgradePanel? _tires;
    public UpgradeScales? _scales;

    private int _carId;
    private PurchaseLatch _latch;

    public int CarId => _carId;

    public static UpgradeWindow? Show() => ShowWindow<UpgradeWindow>();

    /// <summary>
    /// Engine gives "ui.upgrade.engine". The key follows the enum member's name, so renaming a
    /// member also changes the text it looks up. Invariant lower-casing keeps the key the same
    /// under every system language.
    /// </summary>
    public static string TitleKey(UpgradeType type) => "ui.upgrade." + type.ToString().ToLowerInvariant();

    /// <summary>
    /// The order here decides which button DefaultSelection tries first; panels that are not
    /// assigned are left out.
    /// </summary>
    public IEnumerable<UpgradePanel> Panels
    {
        get
        {
            if (_engine != null) yield return _engine;
            if (_transmission != null) yield return _transmission;
            if (_suspension != null) yield return _suspension;
            if (_tires != null) yield return _tires;
        }
    }

    /// <summary>The keyboard starts on the first upgrade that can still be bought.</summary>
    public override Selectable? DefaultSelection
    {
        get
        {
            // Falls through to the base window's choice when no panel has a button that can be
            // pressed.
            foreach (var panel in Panels)
                if (panel._upgradeButton is { } b && b.IsInteractable()) return b;
            return base.DefaultSelection;
        }
    }

    protected override void OnVisible()
    {
        base.OnVisible();
        // IsVisible still holds the old value: this is the window coming into view.
        if (IsVisible) return;
        // Read on each appearance, because the current car or its levels may have changed while
        // the window was hidden.
        var car = CarStorage.CurrentCarData;
        _carId = car.Id;
        _scales?.SetCarValues(_carId);
        InitPanel(_engine, car, UpgradeType.Engine);
        InitPanel(_transmission, car, UpgradeType.Transmission);
        InitPanel(_suspension, car, UpgradeType.Suspension);
        InitPanel(_tires, car, UpgradeType.Tires);
    }

    /// <summary>
    /// With a null panel the whole call is skipped, including the evaluation of
    /// UpgradePanels.InitPanel.
    /// </summary>
    private void InitPanel(UpgradePanel? panel, CarData car, UpgradeType type) => panel?.Init(this, UpgradePanels.InitPanel(car, type));

    /// <summary>After a level was bought: the bars again and that one panel.</summary>
    public void Reinit(UpgradePanel panel)
    {
        // The bars combine the levels of several upgrades, so they are recomputed even though only
        // one panel is redrawn.
        _scales?.SetCarValues(_carId);
        if (panel.Info != null) panel.Init(this, UpgradePanels.Reinit(panel.Info));
    }

    internal void Upgrade(UpgradePanel panel)
    {
        // Info must be set by the time this runs; the panel's own Upgrade checks that before
        // calling.
        var info = panel.Info!;
        // The latch is tried last, so a car that cannot be found returns without holding it, and a
        // failed TryBegin leaves nothing to release.
        if (!CarStorage.Instance.TryGetCar(info.CarId, out var car) || !_latch.TryBegin()) return;
        try
        {
            // A panel that shows an older level than the store holds is read again before anything is paid.
            var stored = UpgradePanels.InitPanel(car, info.Type);
            // If the panel shows level 1 and the store holds 2, the click only redraws the panel.
            // Paying here would charge for a level the player was not shown, so a second click is
            // needed.
            if (stored.CurrentLevel != info.CurrentLevel)
            {
                Reinit(panel);
                return;
            }
            // Any other outcome leaves the panel and the bars as they are.
            switch (UpgradePanels.Upgrade(info))
            {
                case UpgradeOutcome.Bought:
                    Reinit(panel);
                    break;
                case UpgradeOutcome.NotEnoughCurrency:
                    // Being short of currency implies that there was a next level with a price,
                    // which is what the null-forgiving operator relies on.
                    BankWindow.TryShow(info.NextLevelData!.PriceType);
                    break;
            }
        }
        finally
        {
            // Runs on the early return above and on an exception too, so one failed attempt does
            // not block later purchases.
            _latch.End();
        }
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var window = NewWindow<UpgradeWindow>(out var content, out var texts);
        // The show model stays in view on the left; the panels stand on the right.
        var side = Box("Side", content.Transform, V(1f, 0.5f), V(-520f, -40f), V(980f, 940f), Panel);
        texts.Add(Text("Header", side.Transform, V(0.5f, 1f), V(0f, -55f), V(700f, 80f), 54f, Color.White), HeaderKey);
        CloseButton(side.Transform, window);
        window._scales = UpgradeScales.Build(side.Transform, new Placement(V(0.5f, 1f), V(0f, -190f)), 860f);
        window._engine = MakePanel(texts, side.Transform, UpgradeType.Engine, "wrench", 0);
        window._transmission = MakePanel(texts, side.Transform, UpgradeType.Transmission, "tab_wheel", 1);
        window._suspension = MakePanel(texts, side.Transform, UpgradeType.Suspension, "tab_bars", 2);
        window._tires = MakePanel(texts, side.Transform, UpgradeType.Tires, "wheel", 3);
        return window.GameObject;
    }

    private static UpgradePanel MakePanel(MenuTexts texts, Transform parent, UpgradeType type, string icon, int row)
    {
        // Rows are 150 apart and 136 high, which leaves a gap of 14. Row 0 sits at -370 and row 3
        // at -370 - 450 = -820, so a further row would also need a taller side panel.
        var plate = Box(type.ToString(), parent, V(0.5f, 1f), V(0f, -370f - row * 150f), V(900f, 136f), PanelLight);
        var panel = plate.GameObject.AddComponent<UpgradePanel>();
        var img = UIFactory.Image("Icon", plate.Transform, V(0f, 0.5f), V(70f, 0f), V(84f, 84f), Color.White, icon);
        img.RaycastTarget = false;
        panel._title = texts.Add(Text("Title", plate.Transform, V(0f, 0.5f), V(290f, 28f), V(280f, 50f), 34f, Color.White, TextAnchor.MiddleLeft), TitleKey(type));
        panel._level = Text("Level", plate.Transform, V(0f, 0.5f), V(290f, -24f), V(280f, 56f), 30f, Color.White, TextAnchor.MiddleLeft);
        // The bar's full scale is 1, so the Progress written by Init is a fraction and not a level
        // number.
        panel._progress = Bar("Progress", plate.Transform, V(0.5f, 0.5f), V(30f, 0f), V(170f, 16f), 1f, Go);
        var button = IconButton("Upgrade", plate.Transform, "plus", V(1f, 0.5f), V(-150f, 0f), V(250f, 100f), Go);
        panel._upgradeButton = button;
        var label = LabelOf(button);
        // Pulls in the caption's left and bottom edges, making room for the icon beside it and the
        // price beneath it.
        label.RectTransform.OffsetMin = V(80f, 40f);
        texts.Add(label, UpgradeKey);
        panel._price = Text("Price", button.Transform, V(0.5f, 0.5f), V(30f, -20f), V(180f, 50f), 30f, Color.White);
        // Covers the same place and size as the upgrade button; Init sets the visibility of both
        // from the state, so changing one position means changing the other.
        var max = Box("MaxLevel", plate.Transform, V(1f, 0.5f), V(-150f, 0f), V(250f, 100f), Accent);
        max.RaycastTarget = false;
        var maxText = Text("Text", max.Transform, V(0.5f, 0.5f), Vector2.Zero, V(230f, 90f), 36f, Color.White);
        texts.Add(maxText, MaxLevelKey);
        panel._maxLevel = max.GameObject;
        return panel;
    }
}
