/*
 * Shows the rating bars, name and ownership state of one car, and its price when it is not owned.
 * Build creates the widgets and wires them into the component; Set then chooses what is visible
 * for a car id and may be called again for each car browsed. The two right-hand blocks, owned and
 * not owned, occupy the same place, so Set has to keep exactly one of them active. The name is
 * composed in code from a translated format, which is why OnTextsRefreshed writes it again.
 */
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Garage;
using static Kerbside.Game.UI.MenuWidgets;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.UI;

/// <summary>The panel under the show model: rating bars, and for a car not owned its price and buy (or rate-us) button.</summary>
public sealed class UICarParams : Component, ILocalizedView
{
    public const int RATE_US_CAR_ID = CarBrowsing.RATE_US_CAR_ID;

    public const string OwnedKey = "ui.garage.owned";
    public const string BuyKey = "ui.garage.buy";
    public const string RateUsKey = "ui.garage.rateus";
    public const string RateUsOfferKey = "ui.garage.rateus.offer";
    public const string CarNameKey = "ui.garage.car";

    public GameObject? _haveCarContainer;
    public GameObject? _noCarContainer;
    public Button? _rateUsButton;
    public GameObject? _rateUsOffer;
    public Button? _buyButton;
    public UpgradeScales? _scales;
    public UICurrencyButton? _currencyButton;
    public Label? _carName;

    /// <summary>
    /// int.MinValue means that no car has been set yet; WriteName then leaves the label alone, as a
    /// text refresh can arrive before the first Set.
    /// </summary>
    private int _carId = int.MinValue;

    public void Set(int id)
    {
        _carId = id;
        // An unknown id is logged and leaves the bars, blocks and name as they were last drawn.
        if (!CarStorage.Instance.TryGetCar(id, out var car))
        {
            Log.Error("[UICarParams::Set] no car " + id.ToString(CultureInfo.InvariantCulture) + " in the catalogue");
            return;
        }
        var owned = PlayerGarage.IsHaveCar(id);
        _scales?.SetCarValues(id);
        _haveCarContainer?.SetActive(owned);
        _noCarContainer?.SetActive(!owned);
        // Ownership is part of the condition because the offer line hangs on the plate, outside
        // the not-owned block, and would otherwise stay visible for an owned car.
        var rateUs = !owned && id == RATE_US_CAR_ID;
        _rateUsButton?.GameObject.SetActive(rateUs);
        _rateUsOffer?.SetActive(rateUs);
        // Buy and rate-us have the same position and size, so they are switched as opposites. For
        // an owned car this still activates the buy button, but its parent block is hidden.
        _buyButton?.GameObject.SetActive(!rateUs);
        // Skipped for an owned car, whose price block is hidden; the old price stays in it unseen
        // until the next car that is not owned.
        if (!owned) _currencyButton?.Select(car.General.PriceType, car.General.Price.ToString(CultureInfo.InvariantCulture));
        WriteName();
    }

    private void WriteName()
    {
        if (_carName == null || _carId == int.MinValue) return;
        var list = CarStorage.Instance.CarList;
        // Counted from one for display: the car at index 2 of a list of 10 gives 3 and 10. The
        // loop does not stop at a match, so with duplicate ids the last one would count.
        var position = 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i].Id == _carId) position = i + 1;
        // The translation is a format string with {0} for the position and {1} for the total; a
        // higher placeholder would throw. If the key has no translation, the key itself comes back
        // and, having no placeholders, is shown unchanged.
        _carName.Text = string.Format(CultureInfo.InvariantCulture, UILocalization.Get(CarNameKey), position, list.Count);
    }

    public void OnTextsRefreshed() => WriteName();

    /// <summary>The panel along the bottom of <paramref name="parent"/>.</summary>
    public static UICarParams Build(Transform parent)
    {
        var plate = Box("CarParams", parent, V(0.5f, 0f), V(0f, 150f), V(1000f, 250f), Panel);
        var p = plate.GameObject.AddComponent<UICarParams>();
        var texts = MenuTexts.On(plate.GameObject);
        p._carName = Text("Name", plate.Transform, V(0.5f, 1f), V(0f, -32f), V(600f, 50f), 36f, Color.White);
        p._scales = UpgradeScales.Build(plate.Transform, new Placement(V(0f, 0.5f), V(300f, -20f)), 560f);

        // Same anchor, offset and size as the "NoCar" block below, as only one of them is shown at
        // a time. Move both together.
        var have = UIFactory.Rect("HaveCar", plate.Transform, V(1f, 0.5f), V(-200f, -20f), V(360f, 170f));
        p._haveCarContainer = have.GameObject;
        var ownedIcon = UIFactory.Image("Check", have.Transform, V(0.5f, 0.5f), V(0f, 35f), V(70f, 70f), Color.White, "check");
        ownedIcon.RaycastTarget = false;
        texts.Add(Text("Owned", have.Transform, V(0.5f, 0.5f), V(0f, -40f), V(340f, 50f), 32f, Go), OwnedKey);

        var none = UIFactory.Rect("NoCar", plate.Transform, V(1f, 0.5f), V(-200f, -20f), V(360f, 170f));
        p._noCarContainer = none.GameObject;
        var price = Box("Price", none.Transform, V(0.5f, 0.5f), V(0f, 45f), V(320f, 70f), Cash);
        price.RaycastTarget = false;
        var currency = price.GameObject.AddComponent<UICurrencyButton>();
        currency._currencyBackground = price;
        currency._currencyIcon = UIFactory.Image("Icon", price.Transform, V(0f, 0.5f), V(45f, 0f), V(54f, 54f), Color.White, "currency_cash");
        currency._currencyIcon.RaycastTarget = false;
        currency._priceValue = Text("Value", price.Transform, V(0.5f, 0.5f), V(25f, 0f), V(220f, 64f), 40f, Color.White);
        // One look for each currency a price can be shown in here. Set passes the car's price type
        // to Select, so a car priced in another currency needs its own entry.
        currency._currencies.Add(new UICurrencyButton.CurrencyLook { currency = CurrencyType.Soft, icon = "currency_cash", background = Cash });
        currency._currencies.Add(new UICurrencyButton.CurrencyLook { currency = CurrencyType.Hard, icon = "currency_gold", background = new Color(0.78f, 0.55f, 0.16f) });
        p._currencyButton = currency;
        p._buyButton = IconButton("Buy", none.Transform, "lock", V(0.5f, 0.5f), V(0f, -40f), V(320f, 84f), Accent);
        texts.Add(LabelOf(p._buyButton), BuyKey);
        p._rateUsButton = IconButton("RateUs", none.Transform, "star", V(0.5f, 0.5f), V(0f, -40f), V(320f, 84f), Accent);
        texts.Add(LabelOf(p._rateUsButton), RateUsKey);
        // Parented to the plate because it is wider than the not-owned block; Set therefore has to
        // switch it separately.
        var offer = Text("RateUsOffer", plate.Transform, V(0.5f, 1f), V(0f, -75f), V(900f, 40f), 28f, Gold);
        p._rateUsOffer = offer.GameObject;
        texts.Add(offer, RateUsOfferKey);
        return p;
    }
}
