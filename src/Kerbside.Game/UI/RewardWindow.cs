/*
 * Shows the reward calendar and turns a click on a day into a claim. BuildTemplate lays out the
 * cells and fills _dailyRewards, Start subscribes to them, and each OnShow refills them from the
 * current reward state. A click comes up from a cell that has already marked itself as given;
 * RewardManager then accepts or refuses the claim. Only an accepted claim leads to the
 * advertisement, while a refused one redraws the cells.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>The daily reward calendar: eight days, the collectable one pulsing; collecting is followed by a skippable advertisement.</summary>
public sealed class RewardWindow : BaseWindow
{
    public const string HeaderKey = "ui.dailyreward.header";
    public const string GivenKey = "ui.dailyreward.given";
    /// <summary>
    /// Number of cells the template builds; Fill goes by the length of the list instead, so the two
    /// agree only through BuildTemplate.
    /// </summary>
    public const int Days = 8;

    /// <summary>
    /// The position in this list is the day index passed to Fill, so reordering the entries changes
    /// which day each cell shows.
    /// </summary>
    public List<RewardItemUI> _dailyRewards = new();

    public static RewardWindow? Show() => ShowWindow<RewardWindow>();

    protected override void Start()
    {
        // Subscribed here and not in OnShow, which runs for each showing and would add the same
        // handler again. OnDestroy removes what is added here.
        foreach (var item in _dailyRewards) item.OnItemClicked += OnItemClicked;
    }

    public override void OnShow(object? windowData) => Fill();

    public void Fill()
    {
        for (var i = 0; i < _dailyRewards.Count; i++) _dailyRewards[i].Fill(i);
    }

    public void OnItemClicked(int day)
    {
        // A refusal means the clicked cell already looks given although nothing was granted, so
        // all cells are read again from the manager.
        if (!RewardManager.Instance.AddRewardToUser(day))
        {
            Fill();
            return;
        }
        AdvertisingViewer.Instance.ShowSkipping(AdsCallPlace.GetDailyReward, null, null, null);
    }

    protected override void OnDestroy()
    {
        foreach (var item in _dailyRewards) item.OnItemClicked -= OnItemClicked;
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var window = PanelWindow<RewardWindow>(V(1460f, 860f), HeaderKey, out var panel, out var texts);
        for (var i = 0; i < Days; i++)
        {
            // Four columns 330 apart in two rows. For i = 5 the column is 1, so x = -495 + 330 =
            // -165, and y is -200, placed at -240 after the shift of 40 below.
            var x = -495f + i % 4 * 330f;
            var y = i < 4 ? 150f : -200f;
            window._dailyRewards.Add(Day(texts, panel.Transform, i, V(x, y - 40f)));
        }
        return window.GameObject;
    }

    private static RewardItemUI Day(MenuTexts texts, Transform panel, int index, Vector2 position)
    {
        var plate = Box("Day" + (index + 1), panel, V(0.5f, 0.5f), position, V(300f, 320f), PanelLight);
        var button = plate.GameObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        // Twelve units larger than the plate each way, so a rim of 6 shows on each side of it. The
        // cell switches it on only for the collectable day.
        var outline = Box("Outline", plate.Transform, V(0.5f, 0.5f), Vector2.Zero, V(312f, 332f), Accent);
        // Decorations ignore the pointer so that clicks reach the plate, which is the button's
        // target graphic.
        outline.RaycastTarget = false;
        outline.Transform.SetAsFirstSibling();
        var back = Box("Back", plate.Transform, V(0.5f, 0.5f), Vector2.Zero, V(290f, 310f), PanelLight);
        back.RaycastTarget = false;
        var givenBack = Box("GivenBack", plate.Transform, V(0.5f, 0.5f), Vector2.Zero, V(290f, 310f), new Color(0.12f, 0.3f, 0.2f, 0.95f));
        givenBack.RaycastTarget = false;
        var day = Text("DayNumber", plate.Transform, V(0.5f, 1f), V(0f, -40f), V(280f, 60f), 34f, Color.White);
        var icon = UIFactory.Image("Icon", plate.Transform, V(0.5f, 0.5f), V(0f, 0f), V(120f, 120f), Color.White, "currency_cash");
        icon.RaycastTarget = false;
        var count = Text("Count", plate.Transform, V(0.5f, 0f), V(0f, 50f), V(280f, 60f), 44f, Gold);
        // Shares its place with the count; RewardItemUI shows one and hides the other, so they do
        // not overlap.
        var given = Text("Given", plate.Transform, V(0.5f, 0f), V(0f, 50f), V(280f, 60f), 34f, Go);
        texts.Add(given, GivenKey);
        // Added last, then handed its widgets. A reference left out here raises no error, because
        // the cell skips null widgets.
        var item = plate.GameObject.AddComponent<RewardItemUI>();
        item._button = button;
        item._outLine = outline;
        item._back = back;
        item._givenBack = givenBack.GameObject;
        item._givenMark = given.GameObject;
        item._dayNumber = day;
        item._icon = icon;
        item._count = count;
        return item;
    }
}
