using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

public enum ScrollType
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A paged scroll view whose pages follow a tab controller: a drag snaps to the next or previous page, scrolling
/// selects the tab of the page in view, and selecting a page tells the controller. Put it on the scroll view's
/// object before the <see cref="ScrollRect"/>: it takes the drag events and hands them on.
/// </summary>
public sealed class TabsScrolling : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Squared distance below which a snap ends.</summary>
    public const float MIN_POSITION_DIFFERENCE = 100f;

    public TabsController? _tabsController;
    public ScrollRect? _scrollRect;
    public ScrollType _scrollType = ScrollType.Horizontal;

    /// <summary>Snap approach per second of unscaled time.</summary>
    public float _speed = 10f;

    /// <summary>A drag always moves one page.</summary>
    public bool _clampToTab = true;

    private readonly List<TabBase> _tabs = new();
    private readonly List<RectTransform> _pageTransforms = new();
    private readonly List<Vector2> _pagePositions = new();
    private int _currentPage;
    private int _previousPageSelectionIndex = -1;
    private int _startingPage;
    private int? _pendingPage;
    private Vector2 _target;
    private Vector2 _startPosition;
    private bool _isLerping;
    private bool _isDragging;
    private bool _isVertical;

    public int CurrentPage => _currentPage;
    public bool IsLerping => _isLerping;

    /// <summary>The pages, one per tab, in category order; the controller hands them over before start.</summary>
    public void SetTabs(IReadOnlyList<TabBase> tabs)
    {
        _tabs.Clear();
        _tabs.AddRange(tabs);
    }

    private RectTransform? Content => _scrollRect?.Content;
    private RectTransform? Viewport => _scrollRect?.Viewport;

    protected override void Start()
    {
        if (_scrollRect == null || Content == null) return;
        if (_tabs.Count == 0 && _tabsController != null) SetTabs(_tabsController.AllTabs);
        _isVertical = _scrollType == ScrollType.Vertical;
        _scrollRect.Horizontal = !_isVertical;
        _scrollRect.Vertical = _isVertical;
        LayoutRebuilder.ForceRebuild(Content);
        _pageTransforms.Clear();
        _pagePositions.Clear();
        foreach (var tab in _tabs)
        {
            var rect = PageOf(tab);
            _pageTransforms.Add(rect);
            var local = rect.LocalPosition;
            // Truncated toward zero so a page rests on whole units.
            _pagePositions.Add(new Vector2(-MathF.Truncate(local.X), -MathF.Truncate(local.Y)));
        }
        var start = _tabsController?.DefaultTab;
        _startingPage = _pendingPage ?? (start != null ? Math.Max(0, _tabs.IndexOf(start)) : 0);
        _pendingPage = null;
        if (_tabs.Count > 0) SnapToPage(_startingPage);
    }

    // A page is the rectangle directly under the content that holds the tab's panel.
    private RectTransform PageOf(TabBase tab)
    {
        if (tab._page != null) return tab._page;
        var content = Content!.Transform;
        var t = tab.Transform;
        while (t.Parent != null && t.Parent != content) t = t.Parent;
        return t.GameObject.GetComponent<RectTransform>() ?? tab.GetComponent<RectTransform>()!;
    }

    protected override void Update()
    {
        if (_scrollRect == null || Content == null || _tabs.Count == 0) return;
        if (_isLerping)
        {
            var pos = Content.AnchoredPosition;
            var step = MathF.Min(_speed * Time.UnscaledDeltaTime, 1f);
            pos = Vector2.Lerp(pos, _target, step);
            Content.AnchoredPosition = pos;
            if (Vector2.DistanceSquared(pos, _target) < MIN_POSITION_DIFFERENCE)
            {
                Content.AnchoredPosition = _target;
                _scrollRect.StopMovement();
                _isLerping = false;
                SelectPage(NearestPage());
            }
        }
        if (_scrollRect.Velocity != Vector2.Zero) SelectPage(NearestPage());
    }

    /// <summary>The first page whose resting position the content has reached; the current page when none.</summary>
    public int NearestPage()
    {
        var content = Content!.AnchoredPosition;
        var viewport = ViewportOffset();
        for (var i = 0; i < _pagePositions.Count; i++)
        {
            var page = _pagePositions[i];
            if (_isVertical ? viewport.Y + content.Y <= page.Y : viewport.X + content.X >= page.X) return i;
        }
        return _currentPage;
    }

    private Vector2 ViewportOffset()
    {
        var viewport = Viewport;
        if (viewport == null || _scrollRect == null || ReferenceEquals(viewport.GameObject, _scrollRect.GameObject)) return Vector2.Zero;
        return viewport.LocalPosition;
    }

    private void SelectPage(int page)
    {
        if (page == _previousPageSelectionIndex || page < 0 || page >= _tabs.Count) return;
        _previousPageSelectionIndex = page;
        _tabsController?.OnCategoryChange(_tabs[page]);
    }

    /// <summary>Slides the content to <paramref name="page"/> and selects its tab.</summary>
    public void SnapToPage(int page)
    {
        if (_tabs.Count == 0) return;
        page = Math.Clamp(page, 0, _tabs.Count - 1);
        if (_pageTransforms.Count != _tabs.Count)
        {
            // Asked before the pages were measured (a window shown for the first time): start there.
            _pendingPage = page;
            _tabsController?.OnCategoryChange(_tabs[page]);
            return;
        }
        var local = _pageTransforms[page].LocalPosition;
        _target = -(ViewportOffset() + local);
        _currentPage = page;
        _isLerping = true;
        _previousPageSelectionIndex = page;
        _tabsController?.OnCategoryChange(_tabs[page]);
    }

    /// <summary>The page of <paramref name="tab"/>, when a tab is clicked.</summary>
    public void SnapToTab(TabBase tab)
    {
        var index = _tabs.IndexOf(tab);
        if (index >= 0 && index != _currentPage) SnapToPage(index);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _isLerping = false;
        _isDragging = false;
        _scrollRect?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_isDragging && Content != null)
        {
            _isDragging = true;
            _startPosition = Content.AnchoredPosition;
        }
        _scrollRect?.OnDrag(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        _scrollRect?.OnEndDrag(e);
        if (Content == null) return;
        var start = _isDragging ? _startPosition : Content.AnchoredPosition;
        _isDragging = false;
        var now = Content.AnchoredPosition;
        var distance = _isVertical ? now.Y - start.Y : start.X - now.X;
        if (_clampToTab) EndDrag(distance);
        SelectPage(NearestPage());
    }

    /// <summary>Where a drag of <paramref name="distance"/> lands: one page on, one back, or (for no movement) where it was.</summary>
    public void EndDrag(float distance)
    {
        if (distance > 0f) SnapToPage(Math.Min(_currentPage + 1, _tabs.Count - 1));
        else if (distance < 0f) SnapToPage(Math.Max(_currentPage - 1, 0));
        // A tap is no drag: it stays on its page.
        else SnapToPage(_currentPage);
    }
}
