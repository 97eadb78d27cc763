/*
 * Raises the menu sound events, shows the two wallet balances and dresses a price button in its
 * currency. A wallet change reaches CurrencyPanel through BankAccount.OnUpdated; the panel
 * rewrites its labels and then raises the coins sound through MenuSounds. A press on either
 * balance opens the bank on that currency. UICurrencyButton takes no part in this: it shows
 * whatever its caller last passed to Select.
 */
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>The sounds the menus ask for; the audio side listens here.</summary>
public static class MenuSounds
{
    private sealed class Hub
    {
        /// <summary>
        /// Both events start with an empty delegate, so PlayClick and PlayCoins can invoke them
        /// without a null check when nobody listens.
        /// </summary>
        public Action OnClick = static () => { };
        public Action OnCoins = static () => { };
    }

    private static readonly Slot<Hub> _state = GameState.Slot(static () => new Hub());

    /// <summary>A menu button was pressed (the click sound).</summary>
    public static event Action OnClick
    {
        add => AtomicEvent.Add(ref _state.Value.OnClick, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnClick, value);
    }

    /// <summary>A balance changed (the coins sound).</summary>
    public static event Action OnCoins
    {
        add => AtomicEvent.Add(ref _state.Value.OnCoins, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnCoins, value);
    }

    public static void PlayClick() => _state.Value.OnClick();
    public static void PlayCoins() => _state.Value.OnCoins();
}

/// <summary>The balance bar: both balances, rewritten on every wallet change; each opens the bank on its tab.</summary>
public sealed class CurrencyPanel : Component
{
    public Label? _softCurrencyCount;
    public Label? _hardCurrencyCount;
    public Button? _softButton;
    public Button? _hardButton;

    /// <summary>
    /// Set in Awake, so that OnDestroy detaches from BankAccount only when the handler was really
    /// attached.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        BankAccount.OnUpdated += OnUpdated;
        _subscribed = true;
        // A button still null when Awake runs gets no listener, and nothing adds one later, so the
        // fields have to be filled before that.
        _softButton?.OnClick.AddListener(OnSoftClick);
        _hardButton?.OnClick.AddListener(OnHardClick);
        // Later writes come only with a wallet change, so without this call the bar would not show
        // the balances it starts with.
        Write();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) BankAccount.OnUpdated -= OnUpdated;
        _subscribed = false;
    }

    private void OnUpdated(CurrencyType currency, int amount)
    {
        // Both labels are rewritten from BankAccount whichever currency changed; neither argument
        // is used.
        Write();
        MenuSounds.PlayCoins();
    }

    private void Write()
    {
        if (_softCurrencyCount != null) _softCurrencyCount.Text = BankAccount.GetBalanceText(CurrencyType.Soft);
        if (_hardCurrencyCount != null) _hardCurrencyCount.Text = BankAccount.GetBalanceText(CurrencyType.Hard);
    }

    public void OnSoftClick() => BankWindow.TryShow(CurrencyType.Soft);
    public void OnHardClick() => BankWindow.TryShow(CurrencyType.Hard);

    /// <summary>The bar in the top-right corner of <paramref name="parent"/>: cash then gold, each with a plus.</summary>
    public static CurrencyPanel Build(Transform parent)
    {
        var bar = UIFactory.Rect("CurrencyPanel", parent, V(1f, 1f), V(-330f, -60f), V(620f, 84f));
        var panel = bar.GameObject.AddComponent<CurrencyPanel>();
        // The plates are 300 wide with their centres 310 apart (-155 and 155), which leaves a gap
        // of 10 between cash and gold.
        panel._softButton = Balance(bar.Transform, "Soft", "currency_cash", -155f, Cash, out panel._softCurrencyCount);
        panel._hardButton = Balance(bar.Transform, "Hard", "currency_gold", 155f, Gold, out panel._hardCurrencyCount);
        return panel;
    }

    private static Button Balance(Transform parent, string name, string icon, float x, Color tint, out Label? count)
    {
        var plate = Box(name, parent, V(0.5f, 0.5f), V(x, 0f), V(300f, 76f), Panel);
        var button = plate.GameObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        var img = UIFactory.Image("Icon", plate.Transform, V(0f, 0.5f), V(40f, 0f), V(56f, 56f), Color.White, icon);
        // The picture takes no pointer hits, so a press on it falls to the plate, which is the
        // button's target graphic.
        img.RaycastTarget = false;
        count = Text("Count", plate.Transform, V(0.5f, 0.5f), V(0f, 0f), V(160f, 70f), 40f, Color.White);
        var plus = UIFactory.Image("Plus", plate.Transform, V(1f, 0.5f), V(-36f, 0f), V(48f, 48f), tint, "plus");
        plus.RaycastTarget = false;
        return button;
    }
}

/// <summary>A price button: the icon and background of the price's currency and the price.</summary>
public sealed class UICurrencyButton : Component
{
    [Serializable]
    public sealed class CurrencyLook
    {
        public CurrencyType currency;
        public string icon = "";
        public Color background;
    }

    public Image? _currencyIcon;
    public Image? _currencyBackground;
    public Label? _priceValue;
    public List<CurrencyLook> _currencies = new();

    public CurrencyType ShownCurrency { get; private set; }

    /// <summary>
    /// Applies the first look listed for the currency. If none matches, the previous icon and
    /// background stay, while ShownCurrency and the price still change, so a currency in use needs
    /// an entry in _currencies.
    /// </summary>
    public void Select(CurrencyType currency, string priceText)
    {
        foreach (var look in _currencies)
        {
            if (look.currency != currency) continue;
            if (_currencyIcon != null) _currencyIcon.Sprite = Sprites.Load(look.icon);
            if (_currencyBackground != null) _currencyBackground.Color = look.background;
            break;
        }
        ShownCurrency = currency;
        if (_priceValue != null) _priceValue.Text = priceText;
    }
}
