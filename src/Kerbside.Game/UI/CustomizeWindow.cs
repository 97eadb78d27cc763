/*
 * Lets the player preview a new paint, ride height and camber on the show model and pay once to
 * keep them. OnShow clones the stored look into a working copy and fills the picker and sliders
 * from it. Picked colours go into that copy and to the model, while slider values go only to the
 * model until they are applied. The model's change event brings up the apply button;
 * OnApplyClicked then gathers the whole look, compares it with the stored one, takes payment and
 * hands it to the garage. OnHide has the model put the stored look back. BuildTemplate creates the
 * widgets and assigns the fields that the other methods read.
 */
using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;
using static Kerbside.Game.UI.MenuWidgets;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.UI;

/// <summary>
/// Paint, ride height and camber of the current car, previewed on the show model at once and stored only when
/// applied, for one flat soft price. Closing without applying puts the stored look back.
/// </summary>
public sealed class CustomizeWindow : BaseWindow
{
    public const string HeaderKey = "ui.customize.header";
    public const string ApplyKey = "ui.customize.apply";
    public const string HeightKey = "ui.customize.height";
    public const string CamberKey = "ui.customize.camber";
    public const string SoonKey = "ui.customize.soon";

    /// <summary>Camber range of the slider, degrees.</summary>
    public const float MinCamber = -8f, MaxCamber = 8f;

    public ColorPicker? _colorPicker;
    public TabsControllerCustomize? _tabsController;
    public TabsColorController? _tabsColorController;
    public Slider? _heightSlider;
    public Slider? _camberSlider;
    public Label? _priceValue;
    public Button? _applyButton;

    private readonly List<TabCustomize> _allTabs = new();
    /// <summary>
    /// Kept while the window is hidden, so OnShow reopens the last category; the part, by contrast,
    /// goes back to the body on each show.
    /// </summary>
    private CategoryCustomize _currentCategory = CategoryCustomize.Color;
    private CarPart _currentPart = CarPart.Body;
    /// <summary>
    /// Slider moves are not written here: clearance and wheelsRotation keep their earlier values
    /// until OnApplyClicked reads the sliders into a clone.
    /// </summary>
    private CustomizeSettings _currentSettings = new();
    private MainMenuModel? _boundModel;
    private PurchaseLatch _latch;

    public CategoryCustomize CurrentCategory => _currentCategory;
    public CarPart CurrentPart => _currentPart;

    /// <summary>The working copy: the stored look plus the colours picked since the window opened.</summary>
    public CustomizeSettings CurrentSettings => _currentSettings;

    /// <summary>
    /// The apply button's active state doubles as the change flag. It means that the model has
    /// reported a change, not that the look differs: a slider dragged away and back leaves it true
    /// until a press on apply or the next show.
    /// </summary>
    public bool HasChanges => _applyButton != null && _applyButton.GameObject.ActiveSelf;

    public static CustomizeWindow? Show() => ShowWindow<CustomizeWindow>();

    private static MainMenuModel? Model => MainMenuModel.Instance;

    protected override void Awake()
    {
        base.Awake();
        // Written once here, so the label does not follow a price that changes while the window
        // exists.
        if (_priceValue != null)
            _priceValue.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", UpgradePanels.CashSprite, GameData.Instance.SoftPriceForCustomize);
        if (_tabsColorController != null) _tabsColorController.Action = OnTabPartClicked;
        _applyButton?.OnClick.AddListener(OnApplyClicked);
        _heightSlider?.OnValueChanged.AddListener(OnHeightChanged);
        _camberSlider?.OnValueChanged.AddListener(OnCamberChanged);
    }

    protected override void Start()
    {
        base.Start();
        TakeTabs();
        _boundModel = Model;
        if (_boundModel != null) _boundModel.OnCarCustomizationChanged += OnCarCustomizationChanged;
        _colorPicker?.OnValueChanged.AddListener(OnChooseColor);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_boundModel != null) _boundModel.OnCarCustomizationChanged -= OnCarCustomizationChanged;
        _boundModel = null;
        _colorPicker?.OnValueChanged.RemoveListener(OnChooseColor);
        if (_tabsColorController != null) _tabsColorController.Action = null;
    }

    // The first show comes before start, so the tabs are taken by whichever runs first.
    private void TakeTabs()
    {
        // A filled list makes a second call do nothing, so the tabs are not added twice when both
        // OnShow and Start get here.
        if (_allTabs.Count > 0 || _tabsController == null) return;
        _allTabs.AddRange(_tabsController.Tabs);
    }

    /// <summary>The keyboard starts on the colour picker when the paint page is open (the open tab itself is not a control).</summary>
    public override Selectable? DefaultSelection
        => _colorPicker?.GetComponent<ColorPickerKeys>() is { } keys && keys.IsInteractable() ? keys : base.DefaultSelection;

    public override void OnShow(object? windowData)
    {
        TakeTabs();
        // The first show comes before start: bind the garage view here too.
        if (_boundModel == null && Model != null)
        {
            _boundModel = Model;
            _boundModel.OnCarCustomizationChanged += OnCarCustomizationChanged;
        }
        if (_tabsController != null)
        {
            // The handler is set before the category is selected, so that a callback made during
            // the selection finds it in place and opens the right page.
            _tabsController.Action = OnCategoryChange;
            _tabsController.SelectCategory(_currentCategory);
        }
        // A clone keeps colour picks out of the garage's own settings. It has to be taken before
        // the part is chosen below, because OnPartChosen gives the picker a colour from this copy.
        _currentSettings = PlayerGarage.CurrentCustomizeSettings.Clone();
        if (_tabsColorController != null) _tabsColorController.SelectCategory(CarPart.Body);
        else OnPartChosen(CarPart.Body);
        var car = CarStorage.CurrentCarData;
        if (_heightSlider != null)
        {
            // The limits belong to the current car, so they are set on each show, and before the
            // value: set first, the value could be clamped to the limits of the car shown earlier.
            _heightSlider.MinValue = car.Wheels.MinClearance;
            _heightSlider.MaxValue = car.Wheels.MaxClearance;
            _heightSlider.Value = _currentSettings.clearance;
        }
        if (_camberSlider != null)
        {
            _camberSlider.MinValue = MinCamber;
            _camberSlider.MaxValue = MaxCamber;
            _camberSlider.Value = _currentSettings.wheelsRotation;
        }
        // Comes after the tab selections, whose handlers aim the camera at a part, so that the
        // window opens on the default view.
        Model?.MoveCameraToPoint(CameraSpecialPoint.Default);
        // Has to stay last: filling the sliders above can run their change listeners and so bring
        // the button up, though the player has changed nothing yet.
        _applyButton?.GameObject.SetActive(false);
    }

    public override void OnHide()
    {
        base.OnHide();
        // Runs on every hide, without checking for changes. After a purchase the garage already
        // holds the new look, so restoring the stored one keeps it.
        Model?.ApplyCustomizeSettings();
        Model?.MoveCameraToPoint(CameraSpecialPoint.Default);
    }

    private void OnCategoryChange(TabCustomize tab)
    {
        foreach (var t in _allTabs) t._go?.SetActive(t.Category == tab.Category);
        _currentCategory = tab.Category;
        // Wheels are viewed from the body's point and paint from the point of the part last
        // chosen; other categories leave the camera alone. With the windows chosen, going from
        // paint to wheels and back moves the camera to the body's point, then to the windows'
        // point again.
        if (tab.Category == CategoryCustomize.Wheels) Model?.MoveCameraToPoint(MainMenuModel.PointFor(CarPart.Body));
        else if (tab.Category == CategoryCustomize.Color) Model?.MoveCameraToPoint(MainMenuModel.PointFor(_currentPart));
    }

    private void OnTabPartClicked(TabColorCustomize tab) => OnPartChosen(tab.Category);

    /// <summary>
    /// Takes the colour from the working copy, not from the garage, so a body colour picked a
    /// moment ago is still there after a visit to the windows tab. A part outside the three cases
    /// gives the picker a zero colour.
    /// </summary>
    private void OnPartChosen(CarPart part)
    {
        _currentPart = part;
        Model?.MoveCameraToPoint(MainMenuModel.PointFor(part));
        var colour = part switch
        {
            CarPart.Body => _currentSettings.mainColor,
            CarPart.Windows => _currentSettings.windowsColor,
            CarPart.Wheels => _currentSettings.wheelsColor,
            _ => Vector4.Zero,
        };
        // Handing the picker a colour is not picking one.
        _colorPicker?.SetValueWithoutNotify(colour);
    }

    public void OnChooseColor(Color colour)
    {
        // The working copy takes the colour even when there is no model to preview it on, so it is
        // still part of what OnApplyClicked stores.
        Vector4 value = colour;
        switch (_currentPart)
        {
            case CarPart.Body: _currentSettings.mainColor = value; break;
            case CarPart.Windows: _currentSettings.windowsColor = value; break;
            case CarPart.Wheels: _currentSettings.wheelsColor = value; break;
        }
        Model?.ApplyColor(_currentPart, value);
    }

    private void OnHeightChanged(float value) => Model?.ApplyHeight(value);
    private void OnCamberChanged(float value) => Model?.ApplyCamber(value);

    private void OnCarCustomizationChanged() => _applyButton?.GameObject.SetActive(true);

    /// <summary>Stores the previewed look for one flat soft price; a look equal to the stored one costs nothing.</summary>
    public void OnApplyClicked()
    {
        // A press that the latch refuses ends here, before anything is compared or charged.
        if (!_latch.TryBegin()) return;
        try
        {
            // The slider values go into a separate clone, so a payment that fails leaves both the
            // working copy and the garage as they were.
            var candidate = _currentSettings.Clone();
            if (_heightSlider != null) candidate.clearance = _heightSlider.Value;
            if (_camberSlider != null) candidate.wheelsRotation = _camberSlider.Value;
            // Must come before the payment. A height moved from 0.15 to 0.2 and back brings the
            // button up, yet the look equals the stored one; the button is then hidden and the
            // flat price is not taken.
            if (SameLook(candidate, PlayerGarage.CurrentCustomizeSettings))
            {
                _applyButton?.GameObject.SetActive(false);
                return;
            }
            if (!BankAccount.TryApplyCustomize())
            {
                // The apply button and the preview are left as they are, so the player can press
                // again once the balance is enough.
                BankWindow.TryShow(CurrencyType.Soft);
                return;
            }
            // Reached only after the payment succeeded, so an unpaid look never becomes the stored
            // one through this method.
            _currentSettings = candidate;
            PlayerGarage.ApplyCustomizeSettings(candidate);
            _applyButton?.GameObject.SetActive(false);
        }
        finally
        {
            // Also runs on the two early returns above; otherwise the latch would stay taken and
            // later presses would be refused.
            _latch.End();
        }
    }

    /// <summary>Two looks the player could not tell apart: colours by the engine's equality, numbers to a millionth.</summary>
    public static bool SameLook(CustomizeSettings a, CustomizeSettings b) =>
        (Color)a.mainColor == (Color)b.mainColor
        && (Color)a.windowsColor == (Color)b.windowsColor
        && (Color)a.wheelsColor == (Color)b.wheelsColor
        && MainMenuModel.SameValue(a.clearance, b.clearance)
        && MainMenuModel.SameValue(a.wheelsRotation, b.wheelsRotation)
        && a.wheelId == b.wheelId;

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var window = NewWindow<CustomizeWindow>(out var content, out var texts);
        // The panel stands on the left, so the previewed car stays in view.
        var side = Box("Side", content.Transform, V(0f, 0.5f), V(470f, -40f), V(880f, 940f), Panel);
        texts.Add(Text("Header", side.Transform, V(0.5f, 1f), V(0f, -55f), V(700f, 80f), 54f, Color.White), HeaderKey);
        CloseButton(side.Transform, window);

        var tabs = UIFactory.Rect("Categories", side.Transform, V(0.5f, 1f), V(0f, -160f), V(820f, 110f));
        window._tabsController = tabs.GameObject.AddComponent<TabsControllerCustomize>();
        var pages = UIFactory.Rect("Pages", side.Transform, V(0.5f, 0.5f), V(0f, -80f), V(820f, 600f));
        var icons = new[] { "tab_wheels", "tab_color", "tab_doors", "tab_bars", "tab_wheel" };
        for (var i = 0; i < icons.Length; i++)
        {
            // The icon's index is cast to the category, so the icon order has to match the enum's
            // values.
            var category = (CategoryCustomize)i;
            // Five tabs 150 wide at steps of 165 stand at -330, -165, 0, 165 and 330, spanning 810
            // of the strip's 820.
            var tab = Tab(category.ToString(), tabs.Transform, icons[i], V(0.5f, 0.5f), V(-330f + i * 165f, 0f), V(150f, 100f))
                .GameObject.AddComponent<TabCustomize>();
            tab._category = category;
            tab._go = UIFactory.Stretch(category + "Page", pages.Transform).GameObject;
        }
        // The tabs come back in the order they were created, so index 0 is the wheels page and 1
        // the paint page. Reordering the icons would put the controls on the wrong pages.
        var tabPages = window._tabsController.GetComponentsInChildren<TabCustomize>(true);
        WheelsPage(window, texts, tabPages[0]._go!.Transform);
        ColorPage(window, tabPages[1]._go!.Transform);
        // The remaining categories, 2 to 4, have no controls and show only a notice.
        for (var i = 2; i < icons.Length; i++)
            texts.Add(Text("Soon", tabPages[i]._go!.Transform, V(0.5f, 0.5f), Vector2.Zero, V(700f, 200f), 38f, Muted), SoonKey);

        var apply = IconButton("Apply", side.Transform, "paint", V(0.5f, 0f), V(0f, 80f), V(520f, 110f), Go);
        window._applyButton = apply;
        var applyLabel = LabelOf(apply);
        // Pulls the caption's right edge in by 170 to make room for the price, which sits at the
        // right end of the same button.
        applyLabel.RectTransform.OffsetMax = V(-170f, 0f);
        texts.Add(applyLabel, ApplyKey);
        window._priceValue = Text("Price", apply.Transform, V(1f, 0.5f), V(-95f, 0f), V(190f, 80f), 38f, Color.White);
        return window.GameObject;
    }

    private static void WheelsPage(CustomizeWindow window, MenuTexts texts, Transform page)
    {
        texts.Add(Text("HeightCaption", page, V(0.5f, 1f), V(0f, -90f), V(700f, 60f), 38f, Color.White), HeightKey);
        // No range is given here; OnShow sets it, because the height limits depend on the car.
        window._heightSlider = UIFactory.Slider("Height", page, V(0.5f, 1f), V(0f, -170f), V(640f, 28f));
        texts.Add(Text("CamberCaption", page, V(0.5f, 1f), V(0f, -290f), V(700f, 60f), 38f, Color.White), CamberKey);
        window._camberSlider = UIFactory.Slider("Camber", page, V(0.5f, 1f), V(0f, -370f), V(640f, 28f));
    }

    private static void ColorPage(CustomizeWindow window, Transform page)
    {
        var parts = UIFactory.Rect("Parts", page, V(0.5f, 1f), V(0f, -60f), V(600f, 100f));
        window._tabsColorController = parts.GameObject.AddComponent<TabsColorController>();
        var partIcons = new[] { (CarPart.Body, "tab_body"), (CarPart.Windows, "tab_windows"), (CarPart.Wheels, "wheel") };
        for (var i = 0; i < partIcons.Length; i++)
        {
            var (part, icon) = partIcons[i];
            // The three part tabs stand at -190, 0 and 190; being 170 wide, they leave gaps of 20.
            var tab = Tab(part.ToString(), parts.Transform, icon, V(0.5f, 0.5f), V(-190f + i * 190f, 0f), V(170f, 90f))
                .GameObject.AddComponent<TabColorCustomize>();
            tab._category = part;
        }
        window._colorPicker = UIFactory.ColorPicker("Picker", page, V(0.5f, 0.5f), V(0f, -60f), V(640f, 400f));
    }
}
