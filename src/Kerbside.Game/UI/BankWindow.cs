/*
 * Shows the bank window, where two tab buttons switch between a soft and a hard page and each page
 * holds one rewarded-video offer. BuildTemplate assembles the window and fills its fields, with
 * index 0 for soft and 1 for hard in both arrays. TryShow opens the window and passes the currency
 * to OpenTab, which the tab buttons also call. Each page's BankAdvertItemUI prints its reward and
 * sends a click on to BankAccount.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>The bank: a soft and a hard tab, each trading a rewarded video for currency.</summary>
public sealed class BankWindow : BaseWindow
{
    public const string HeaderKey = "ui.bank.header";
    public const string SoftTabKey = "ui.bank.tab.soft";
    public const string HardTabKey = "ui.bank.tab.hard";
    public const string AdvertKey = "ui.bank.advert";

    /// <summary>The tab pages, index 0 soft, 1 hard.</summary>
    public GameObject?[] _tabs = new GameObject?[BankTabs.TabCount];

    /// <summary>
    /// Parallel to _tabs: the same index must mean the same currency in both, because OpenTab uses
    /// one index for the page and its icon.
    /// </summary>
    public Image?[] _tabIcons = new Image?[BankTabs.TabCount];
    public Button? _softTab;
    public Button? _hardTab;

    /// <summary>
    /// Reads Soft until the first OpenTab call.
    /// </summary>
    public CurrencyType OpenedTab { get; private set; } = CurrencyType.Soft;

    /// <summary>Opens the bank on the tab of <paramref name="currency"/>; offline it shows the connection error instead.</summary>
    public static BankWindow? TryShow(CurrencyType currency)
    {
        // Checked before the window is created, so offline nothing opens and the caller gets null.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            GlobalMessage.ShowMessage(UILocalization.Get(BankTabs.ConnectionErrorKey), BankTabs.ConnectionErrorSeconds);
            return null;
        }
        var window = ShowWindow<BankWindow>();
        // ShowWindow may give null, in which case no tab is opened and the null is passed on to
        // the caller.
        window?.OpenTab(currency);
        return window;
    }

    protected override void Awake()
    {
        base.Awake();
        _softTab?.OnClick.AddListener(OnSoftTabClick);
        _hardTab?.OnClick.AddListener(OnHardTabClick);
    }

    /// <summary>
    /// Switches every page off and greys every icon first, then turns on the one chosen, so exactly
    /// one page is left active whichever was open before. If the window is already shown, keyboard
    /// selection moves to the new page's offer; otherwise DefaultSelection supplies it.
    /// </summary>
    public void OpenTab(CurrencyType currency)
    {
        for (var i = 0; i < BankTabs.TabCount; i++)
        {
            _tabs[i]?.SetActive(false);
            if (_tabIcons[i] != null) _tabIcons[i]!.Color = BankTabs.GREY_COLOR;
        }
        var index = BankTabs.TabIndex(currency);
        _tabs[index]?.SetActive(true);
        if (_tabIcons[index] != null) _tabIcons[index]!.Color = BankTabs.IconColor(index, currency);
        // Any currency other than Soft is recorded as Hard, so OpenedTab holds one of these two
        // values.
        OpenedTab = currency == CurrencyType.Soft ? CurrencyType.Soft : CurrencyType.Hard;
        // The keys follow to the open tab's offer.
        if (isShown && OfferOf(_tabs[index]) is { } offer) offer.Select();
    }

    /// <summary>The keyboard starts on the open tab's offer, not on the close button.</summary>
    public override Selectable? DefaultSelection
    {
        get
        {
            // Takes the first active page that has a usable offer, in index order, so soft wins if
            // both pages are active. With no usable offer the base window's choice applies.
            foreach (var tab in _tabs)
                if (tab != null && tab.ActiveSelf && OfferOf(tab) is { } offer) return offer;
            return base.DefaultSelection;
        }
    }

    /// <summary>
    /// Returns the first control under the page that is both navigable and interactable, or null if
    /// there is none, so a disabled button never receives the selection.
    /// </summary>
    private static Selectable? OfferOf(GameObject? tab)
    {
        if (tab == null) return null;
        foreach (var s in tab.GetComponentsInChildren<Selectable>())
            if (s.Navigable && s.IsInteractable()) return s;
        return null;
    }

    public void OnSoftTabClick() => OpenTab(CurrencyType.Soft);
    public void OnHardTabClick() => OpenTab(CurrencyType.Hard);

    public static GameObject BuildTemplate()
    {
        // The scope lasts until the method returns, so the whole window is built inside it.
        using var scope = TemplateScope.Begin();
        var window = NewWindow<BankWindow>(out var content, out var texts);
        Backdrop(content.Transform);
        var panel = Box("Panel", content.Transform, V(0.5f, 0.5f), Vector2.Zero, V(1200f, 760f), Panel);
        texts.Add(Text("Header", panel.Transform, V(0.5f, 1f), V(0f, -60f), V(900f, 80f), 56f, Color.White), HeaderKey);
        CloseButton(panel.Transform, window);
        window._softTab = IconButton("SoftTab", panel.Transform, "currency_cash", V(0.5f, 1f), V(-200f, -170f), V(360f, 90f), PanelLight);
        window._hardTab = IconButton("HardTab", panel.Transform, "currency_gold", V(0.5f, 1f), V(200f, -170f), V(360f, 90f), PanelLight);
        texts.Add(LabelOf(window._softTab), SoftTabKey);
        texts.Add(LabelOf(window._hardTab), HardTabKey);
        // Relies on IconButton naming its picture child "Icon"; if that name changes, Find yields
        // null and building the template throws here. OpenTab recolours these images to mark the
        // open tab.
        window._tabIcons[0] = window._softTab.Transform.Find("Icon")!.GetComponent<Image>();
        window._tabIcons[1] = window._hardTab.Transform.Find("Icon")!.GetComponent<Image>();
        window._tabs[0] = Page(texts, panel.Transform, "SoftPage", CurrencyType.Soft, "currency_cash", Cash);
        window._tabs[1] = Page(texts, panel.Transform, "HardPage", CurrencyType.Hard, "currency_gold", Gold);
        return window.GameObject;
    }

    /// <summary>
    /// Builds one page: a box with a large icon, the reward amount and the watch button. The amount
    /// label gets its text later, in BankAdvertItemUI.Start, because the number comes from the game
    /// data.
    /// </summary>
    private static GameObject Page(MenuTexts texts, Transform panel, string name, CurrencyType currency, string icon, Color tint)
    {
        var page = UIFactory.Rect(name, panel, V(0.5f, 0.5f), V(0f, -90f), V(1100f, 480f));
        var item = Box("AdvertItem", page.Transform, V(0.5f, 0.5f), Vector2.Zero, V(520f, 420f), PanelLight);
        var big = UIFactory.Image("Icon", item.Transform, V(0.5f, 1f), V(0f, -120f), V(150f, 150f), Color.White, icon);
        // The picture is decoration and must not catch pointer input.
        big.RaycastTarget = false;
        var count = Text("Count", item.Transform, V(0.5f, 0.5f), V(0f, -10f), V(400f, 80f), 64f, tint);
        var watch = IconButton("Watch", item.Transform, "ad", V(0.5f, 0f), V(0f, 80f), V(380f, 100f), Go);
        texts.Add(LabelOf(watch), AdvertKey);
        var advert = item.GameObject.AddComponent<BankAdvertItemUI>();
        // Must be set before Start runs, which picks the reward by it; left unset, the item would
        // count as soft.
        advert._currencyType = currency;
        advert._count = count;
        advert._button = watch;
        return page.GameObject;
    }
}

/// <summary>A bank item that trades one rewarded video for the bank's amount of its currency.</summary>
public sealed class BankAdvertItemUI : Component
{
    public CurrencyType _currencyType = CurrencyType.Soft;
    public Label? _count;
    public Button? _button;

    protected override void Awake() => _button?.OnClick.AddListener(OnClick);

    /// <summary>
    /// Reads the reward for the item's currency, with anything but Soft taken as hard. A reward of
    /// 50 shows as "+50", formatted the same in every system culture.
    /// </summary>
    protected override void Start()
    {
        var ads = GameData.Instance.advertisingSettings;
        var amount = _currencyType == CurrencyType.Soft ? ads.SoftBankAdsReward : ads.HardBankAdsReward;
        if (_count != null) _count.Text = "+" + amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only the currency and the call place identify this offer; the amount on the label is not
    /// passed along, so changing the label does not change what is requested.
    /// </summary>
    public void OnClick() => BankAccount.TryAddForAd(_currencyType, AdvertisingCallPlace.Bank, -1, null, null);
}
