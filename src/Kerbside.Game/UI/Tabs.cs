using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>A tab button of a <see cref="TabsController"/>; its look switcher shows "selected" (1) or not (0).</summary>
public abstract class TabBase : Component
{
    /// <summary>The tab's button, found on the same object when the controller initialises the tab.</summary>
    public Button? Button { get; private set; }

    /// <summary>The look switcher on the same object.</summary>
    public IChanger? Changer { get; private set; }

    /// <summary>The page this tab shows in a paged view, when the tab does not sit on the page itself.</summary>
    public RectTransform? _page;

    public void Init()
    {
        Button = GetComponent<Button>();
        Changer = GetComponent<IChanger>();
    }

    /// <summary>A selected tab cannot be clicked again and wears its selected look.</summary>
    public void SetSelected(bool selected)
    {
        if (Button != null) Button.Interactable = !selected;
        Changer?.Change(selected);
    }
}

/// <summary>A tab labelled with one value of <typeparamref name="T"/>.</summary>
public abstract class TabBase<T> : TabBase where T : struct, Enum
{
    public T _category;

    public T Category => _category;
}

/// <summary>What a scrolled page view needs of a tab controller.</summary>
public abstract class TabsController : Component
{
    public bool selectDefaultOnAwake;
    public bool selectDefaultOnStart;

    /// <summary>The tabs in hierarchy order.</summary>
    public abstract IReadOnlyList<TabBase> AllTabs { get; }

    public abstract TabBase? DefaultTab { get; }

    /// <summary>Raises the category event for <paramref name="tab"/> and marks it selected.</summary>
    public abstract void OnCategoryChange(TabBase tab);
}

/// <summary>
/// Tabs over an enumeration: selecting a tab raises <see cref="Action"/>, then the previous tab turns back to
/// normal and the new one is marked selected (its button no longer clickable).
/// </summary>
public abstract class TabsController<TTab, T> : TabsController where TTab : TabBase<T> where T : struct, Enum
{
    public T _defaultCategory;

    /// <summary>Category event, raised with the selected tab.</summary>
    public Action<TTab>? Action;

    private readonly List<TTab> _tabs = new();
    private readonly List<TabBase> _allTabs = new();
    private TTab? _currentTab;

    public IReadOnlyList<TTab> Tabs => _tabs;
    public override IReadOnlyList<TabBase> AllTabs => _allTabs;
    public TTab? CurrentTab => _currentTab;

    public override TabBase? DefaultTab => Find(_defaultCategory);

    protected override void Awake()
    {
        _tabs.Clear();
        _allTabs.Clear();
        foreach (var tab in GetComponentsInChildren<TTab>(true))
        {
            _tabs.Add(tab);
            _allTabs.Add(tab);
            tab.Init();
            var clicked = tab;
            tab.Button?.OnClick.AddListener(() => ChangeCategory(clicked));
            tab.SetSelected(false);
        }
        if (selectDefaultOnAwake) SelectDefault();
    }

    protected override void Start()
    {
        if (selectDefaultOnStart) SelectDefault();
    }

    /// <summary>The tab buttons' click.</summary>
    public virtual void ChangeCategory(TTab tab) => OnCategoryChange(tab);

    public void SelectDefault()
    {
        var tab = Find(_defaultCategory);
        if (tab == null) return;
        tab.Button?.Select();
        OnCategoryChange(tab);
    }

    /// <summary>Selects the first tab of <paramref name="value"/>; nothing when there is none.</summary>
    public void SelectCategory(T value)
    {
        var tab = Find(value);
        if (tab != null) SelectCategory(tab);
    }

    public void SelectCategory(TTab? tab)
    {
        if (tab == null)
        {
            Log.Warning("Trying to select null tab");
            return;
        }
        tab.Button?.Select();
        OnCategoryChange(tab);
    }

    public override void OnCategoryChange(TabBase tab)
    {
        if (tab is not TTab typed) return;
        Action?.Invoke(typed);
        // Selecting the current tab again raises the event again but keeps it marked.
        if (_currentTab != null && !ReferenceEquals(_currentTab, typed)) _currentTab.SetSelected(false);
        _currentTab = typed;
        typed.SetSelected(true);
    }

    private TTab? Find(T value)
    {
        foreach (var tab in _tabs)
            if (EqualityComparer<T>.Default.Equals(tab.Category, value)) return tab;
        return null;
    }
}

/// <summary>The customise window's categories.</summary>
public enum CategoryCustomize
{
    Wheels = 0,
    Color = 1,
    Doors = 2,
    Bars = 3,
    Wheel = 4,
}

/// <summary>A category tab of the customise window with the panel it shows.</summary>
public sealed class TabCustomize : TabBase<CategoryCustomize>
{
    public GameObject? _go;
}

/// <summary>A car-part tab of the customise window's colour picker.</summary>
public sealed class TabColorCustomize : TabBase<Kerbside.Game.Vehicle.CarPart> { }

public sealed class TabsControllerCustomize : TabsController<TabCustomize, CategoryCustomize> { }

public sealed class TabsColorController : TabsController<TabColorCustomize, Kerbside.Game.Vehicle.CarPart> { }

/// <summary>A tab of the options window over its page.</summary>
public sealed class TabOptions : TabBase<CategoryOptions> { }

/// <summary>
/// The options window's tabs over its paged view: hands its tabs to the view before the view starts, and a
/// tab's click slides the pages to that tab's page, whose arrival selects the tab.
/// </summary>
public sealed class TabsControllerOptions : TabsController<TabOptions, CategoryOptions>
{
    public TabsScrolling? _tabsScrolling;

    protected override void Awake()
    {
        base.Awake();
        _tabsScrolling?.SetTabs(AllTabs);
    }

    public override void ChangeCategory(TabOptions tab)
    {
        if (_tabsScrolling == null) base.ChangeCategory(tab);
        else
            for (var i = 0; i < Tabs.Count; i++)
                if (ReferenceEquals(Tabs[i], tab)) _tabsScrolling.SnapToPage(i);
    }
}
