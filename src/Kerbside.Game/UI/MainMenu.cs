using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using static Kerbside.Game.UI.MenuWidgets;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.UI;

/// <summary>
/// The garage's root window: browse the catalogue with two arrows, buy the browsed car, make an owned car the
/// current one, and open the other windows. Back asks whether to quit instead of closing.
/// </summary>
public sealed class MainMenu : BaseWindow, IMainMenuWindow
{
    public const string TitleKey = "ui.garage.title";
    public const string DriveKey = "ui.garage.drive";
    public const string NotOwnedKey = "ui.garage.notowned";
    public const string UpgradeKey = "ui.garage.upgrade";
    public const string CustomizeKey = "ui.garage.customize";
    public const string DailyTasksKey = "ui.garage.dailytasks";
    public const string RewardKey = "ui.garage.reward";
    public const string AdRewardKey = "ui.garage.adreward";

    private sealed class Hooks
    {
        public Action OnOptionsRequested = static () => { };
        public Action OnDailyTasksRequested = static () => { };
        public Action OnRewardRequested = static () => { };
        public string StorePageAddress = "";
        public bool DailyWindowsAvailable;
    }

    private static readonly Slot<Hooks> _hooks = GameState.Slot(static () => new Hooks());

    /// <summary>The store page the rate-us button opens; empty until the build sets it.</summary>
    public static string StorePageAddress
    {
        get => _hooks.Value.StorePageAddress;
        set => _hooks.Value.StorePageAddress = value;
    }

    /// <summary>Shows the options window; until one is registered the click ends here.</summary>
    public static event Action OnOptionsRequested
    {
        add => AtomicEvent.Add(ref _hooks.Value.OnOptionsRequested, value);
        remove => AtomicEvent.Remove(ref _hooks.Value.OnOptionsRequested, value);
    }

    /// <summary>Shows the daily tasks window; its button stays hidden until something listens.</summary>
    public static event Action OnDailyTasksRequested
    {
        add => AtomicEvent.Add(ref _hooks.Value.OnDailyTasksRequested, value);
        remove => AtomicEvent.Remove(ref _hooks.Value.OnDailyTasksRequested, value);
    }

    /// <summary>Shows the daily reward window; its button stays hidden until something listens.</summary>
    public static event Action OnRewardRequested
    {
        add => AtomicEvent.Add(ref _hooks.Value.OnRewardRequested, value);
        remove => AtomicEvent.Remove(ref _hooks.Value.OnRewardRequested, value);
    }

    /// <summary>Set when a daily window is built and listens to the request hooks.</summary>
    public static bool DailyWindowsAvailable
    {
        get => _hooks.Value.DailyWindowsAvailable;
        set => _hooks.Value.DailyWindowsAvailable = value;
    }

    public UICarParams? _carParams;
    public Button? _driveButton;
    public Button? _disabledDriveButton;
    public Button? _leftArrow;
    public Button? _rightArrow;
    public Button? _buyButton;
    public Button? _rateUsButton;
    public Button? _upgradeButton;
    public Button? _customizeButton;
    public Button? _optionsButton;
    public Button? _dailyTasksButton;
    public Button? _rewardButton;
    public Button? _addSoftButton;
    public Button? _addHardButton;

    private int _heldDirection;
    private int _currentCarId = int.MinValue;
    private int _currentCarIndex = -1;
    private bool _isWaitForRate;
    private PurchaseLatch _latch;

    public int CurrentCarId => _currentCarId;
    public int CurrentCarIndex => _currentCarIndex;
    public bool IsWaitForRate => _isWaitForRate;

    protected override void Awake()
    {
        base.Awake();
        Bind(_leftArrow, OnLeftArrowClicked);
        Bind(_rightArrow, OnRightArrowClicked);
        Bind(_buyButton, OnBuyClicked);
        Bind(_rateUsButton, OnRateUsClick);
        Bind(_upgradeButton, OnUpgradeCarClicked);
        Bind(_customizeButton, OnCustomizeClicked);
        Bind(_optionsButton, OnOptionsClicked);
        Bind(_dailyTasksButton, OnDailyTasksClicked);
        Bind(_rewardButton, OnRewardClicked);
        Bind(_driveButton, OnMultiplayerClicked);
        Bind(_addSoftButton, OnAddSoftClicked);
        Bind(_addHardButton, OnAddHardClicked);
        // The arrows browse, so up from the car's own buttons leads to the side buttons rather than the top bar.
        foreach (var b in new[] { _driveButton, _buyButton, _rateUsButton })
            if (b != null) b.SelectOnUp = _customizeButton;
        // The daily windows are not built yet; their buttons wait for them.
        _dailyTasksButton?.GameObject.SetActive(DailyWindowsAvailable);
        _rewardButton?.GameObject.SetActive(DailyWindowsAvailable);
    }

    private static void Bind(Button? button, Action handler) => button?.OnClick.AddListener(handler);

    protected override void OnVisible()
    {
        base.OnVisible();
        var becomingVisible = !IsVisible;
        // The platform turns while the garage itself is in view, and holds still under its windows.
        var turntable = MainMenuModel.Instance?.Turntable;
        if (turntable != null) turntable.Spinning = becomingVisible;
        if (_currentCarId == int.MinValue) _currentCarId = PlayerGarage.CurrentCarId;
        SelectCar(_currentCarId);
    }

    public void SelectCar(int id)
    {
        _currentCarId = id;
        _currentCarIndex = IndexOf(id);
        var owned = PlayerGarage.IsHaveCar(id);
        if (owned) PlayerGarage.SelectCar(id);
        _driveButton?.GameObject.SetActive(owned);
        _disabledDriveButton?.GameObject.SetActive(!owned);
        if (_upgradeButton != null) _upgradeButton.Interactable = owned;
        if (_customizeButton != null) _customizeButton.Interactable = owned;
        MainMenuModel.Instance?.SetCar(id);
        _carParams?.Set(id);
        KeepFocus();
    }

    /// <summary>The keyboard starts on drive for an owned car, on buy (or rate-us) for one in the shop.</summary>
    public override Selectable? DefaultSelection
    {
        get
        {
            if (_driveButton is { } drive && drive.IsInteractable()) return drive;
            if (_buyButton is { } buy && buy.IsInteractable()) return buy;
            if (_rateUsButton is { } rate && rate.IsInteractable()) return rate;
            return base.DefaultSelection;
        }
    }

    // Buying hides buy, and browsing swaps drive, buy and rate-us: the focus on one that went moves to the one shown.
    private void KeepFocus()
    {
        var ui = UIModule.Current;
        var focused = ui.Selected;
        if (!isShown || focused == null || focused.ActiveInHierarchy || !focused.Transform.IsChildOf(Transform)) return;
        ui.SetSelected(DefaultSelection?.GameObject);
    }

    private static int IndexOf(int id)
    {
        var list = CarStorage.Instance.CarList;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Id == id) return i;
        return -1;
    }

    public void OnRightArrowClicked() => SelectCar(CarBrowsing.Next(_currentCarId, +1));
    public void OnLeftArrowClicked() => SelectCar(CarBrowsing.Next(_currentCarId, -1));

    public void OnBuyClicked()
    {
        if (!_latch.TryBegin()) return;
        try
        {
            var outcome = CarBrowsing.Buy(_currentCarId);
            if (outcome == BuyOutcome.NotEnoughCurrency && CarStorage.Instance.TryGetCar(_currentCarId, out var car))
                BankWindow.TryShow(car.General.PriceType);
            SelectCar(_currentCarId);
        }
        finally
        {
            _latch.End();
        }
    }

    public void OnAddSoftClicked() => BankAccount.TryAddForAd(CurrencyType.Soft, AdvertisingCallPlace.MenuMain, -1, null, null);
    public void OnAddHardClicked() => BankAccount.TryAddForAd(CurrencyType.Hard, AdvertisingCallPlace.MenuMain, -1, null, null);

    /// <summary>A skippable advertisement at the settings call place, then the options whatever it did.</summary>
    public void OnOptionsClicked() => AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.Settings, null, null, ShowOptions);

    private static void ShowOptions() => _hooks.Value.OnOptionsRequested();

    public void OnUpgradeCarClicked() => UpgradeWindow.Show();
    public void OnCustomizeClicked() => CustomizeWindow.Show();
    public void OnDailyTasksClicked() => _hooks.Value.OnDailyTasksRequested();
    public void OnRewardClicked() => _hooks.Value.OnRewardRequested();
    public void OnMultiplayerClicked() => MultiplayerWindow.Show();

    public void OnRateUsClick()
    {
        _isWaitForRate = true;
        if (!Application.OpenUrl(StorePageAddress)) Log.Warning("[MainMenu::OnRateUsClick] no store page to open");
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) BackFromTheStore();
    }

    // On the desktop the store page opens beside the game: getting the focus back is coming back.
    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) BackFromTheStore();
    }

    // Coming back from the store page counts as rated, once.
    private void BackFromTheStore()
    {
        if (!_isWaitForRate) return;
        _isWaitForRate = false;
        PlayerGarage.AddCar(CarBrowsing.RATE_US_CAR_ID);
        SelectCar(CarBrowsing.RATE_US_CAR_ID);
    }

    /// <summary>Back on the garage asks whether to leave the game.</summary>
    public override void Hide()
    {
        ConfirmWindow.ShowWindow(Application.Quit, null,
            UILocalization.Get(ConfirmWindow.CLOSE_GAME_HEADER_KEY), null, UILocalization.Get(ConfirmWindow.CLOSE_GAME_DESCRIPTION_KEY));
    }

    protected override void Update()
    {
        // The arrow keys and the pad's stick browse while the garage is on top.
        if (!IsVisible || WindowManager.Instance?.TopWindow != this) return;
        var horizontal = Input.GetAxisRaw("Horizontal");
        // Half a push of the stick counts; a resting stick's drift does not.
        var direction = MathF.Abs(horizontal) < 0.5f ? 0 : MathF.Sign(horizontal);
        // One car per press, not one per frame while held.
        if (direction != 0 && _heldDirection == 0 && ArrowsBrowse())
        {
            // The arrows browse here; the focus stays where it was.
            UIModule.Current.ConsumeNavigation(NavigationKeys.Left | NavigationKeys.Right);
            if (direction > 0) OnRightArrowClicked();
            else OnLeftArrowClicked();
        }
        _heldDirection = direction;
    }

    // Along the top bar (options, the wallet, the free-currency buttons) the arrows move the focus instead.
    private bool ArrowsBrowse()
    {
        var focused = UIModule.Current.Selected;
        if (focused == null) return true;
        if (!focused.Transform.IsChildOf(Transform)) return false;
        return focused != _optionsButton?.GameObject && focused != _addSoftButton?.GameObject && focused != _addHardButton?.GameObject;
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var w = NewWindow<MainMenu>(out var content, out var texts);
        var c = content.Transform;
        texts.Add(Text("Title", c, V(0f, 1f), V(260f, -60f), V(460f, 90f), 64f, Color.White, TextAnchor.MiddleLeft), TitleKey);
        w._leftArrow = IconButton("Left", c, "arrow_left", V(0f, 0.5f), V(110f, 40f), V(130f, 130f), PanelLight);
        w._rightArrow = IconButton("Right", c, "arrow_right", V(1f, 0.5f), V(-110f, 40f), V(130f, 130f), PanelLight);
        w._carParams = UICarParams.Build(c);
        w._buyButton = w._carParams._buyButton;
        w._rateUsButton = w._carParams._rateUsButton;

        w._upgradeButton = SideButton(texts, c, "Upgrade", "wrench", 0, UpgradeKey);
        w._customizeButton = SideButton(texts, c, "Customize", "paint", 1, CustomizeKey);
        w._dailyTasksButton = SideButton(texts, c, "DailyTasks", "check", 2, DailyTasksKey);
        w._rewardButton = SideButton(texts, c, "Reward", "star", 3, RewardKey);
        w._optionsButton = IconButton("Options", c, "tab_graphics", V(0f, 1f), V(560f, -60f), V(100f, 100f), PanelLight);

        w._addSoftButton = IconButton("AddSoft", c, "ad", V(1f, 1f), V(-485f, -150f), V(300f, 64f), Cash);
        texts.Add(LabelOf(w._addSoftButton), AdRewardKey);
        w._addHardButton = IconButton("AddHard", c, "ad", V(1f, 1f), V(-175f, -150f), V(300f, 64f), new Color(0.78f, 0.55f, 0.16f));
        texts.Add(LabelOf(w._addHardButton), AdRewardKey);

        w._driveButton = IconButton("Drive", c, "arrow_right", V(1f, 0f), V(-230f, 110f), V(380f, 140f), Go);
        texts.Add(LabelOf(w._driveButton), DriveKey);
        w._disabledDriveButton = IconButton("DriveLocked", c, "lock", V(1f, 0f), V(-230f, 110f), V(380f, 140f), Muted);
        w._disabledDriveButton.Interactable = false;
        texts.Add(LabelOf(w._disabledDriveButton), NotOwnedKey);
        return w.GameObject;
    }

    private static Button SideButton(MenuTexts texts, Transform parent, string name, string icon, int row, string key)
    {
        var b = IconButton(name, parent, icon, V(0f, 1f), V(230f, -210f - row * 120f), V(360f, 100f), PanelLight);
        texts.Add(LabelOf(b), key);
        return b;
    }
}
