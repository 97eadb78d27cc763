using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>The garage screens' look: colours and the few widget shapes every window builds from.</summary>
public static class MenuWidgets
{
    public static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.9f);
    public static readonly Color PanelLight = new(0.18f, 0.2f, 0.25f, 0.95f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.12f);
    public static readonly Color Go = new(0.16f, 0.68f, 0.38f);
    public static readonly Color Muted = new(0.55f, 0.56f, 0.6f);
    public static readonly Color Cash = new(0.09f, 0.68f, 0.6f);
    public static readonly Color Gold = new(1f, 0.76f, 0.34f);

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A full-screen window of type <typeparamref name="T"/> with its content child and its texts.</summary>
    public static T NewWindow<T>(out RectTransform content, out MenuTexts texts) where T : BaseWindow, new()
    {
        var root = new GameObject(typeof(T).Name).AddComponent<RectTransform>().StretchToFill();
        content = UIFactory.Stretch("Content", root.Transform);
        var window = root.GameObject.AddComponent<T>();
        window.windowContent = content.GameObject;
        texts = MenuTexts.On(root.GameObject);
        return window;
    }

    /// <summary>A dimmed full-screen backdrop that also catches clicks meant for what lies beneath.</summary>
    public static Image Backdrop(Transform parent, float alpha = 0.55f)
    {
        var img = UIFactory.Image("Backdrop", parent, V(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, alpha));
        img.RectTransform.StretchToFill();
        return img;
    }

    public static Image Box(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
        => UIFactory.Image(name, parent, anchor, position, size, color, "ui_round", sliced: true);

    public static Label Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = UIFactory.Label(name, parent, "", fontSize, color, alignment);
        label.RectTransform.Set(anchor, V(0.5f, 0.5f), position, size);
        return label;
    }

    /// <summary>A button with an icon on the left of its label (or alone when the text is empty).</summary>
    public static Button IconButton(string name, Transform parent, string icon, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var b = UIFactory.Button(name, parent, "", anchor, position, size);
        ((Image)b.TargetGraphic!).Color = color;
        var iconSize = size.Y * 0.62f;
        var img = UIFactory.Image("Icon", b.Transform, V(0f, 0.5f), V(size.Y * 0.5f, 0f), V(iconSize, iconSize), Color.White, icon);
        img.RaycastTarget = false;
        var label = b.GetComponentInChildren<Label>(true)!;
        label.RectTransform.OffsetMin = V(size.Y * 0.9f, 0f);
        if (size.X <= size.Y * 1.2f) img.RectTransform.Set(V(0.5f, 0.5f), V(0.5f, 0.5f), Vector2.Zero, V(iconSize, iconSize));
        return b;
    }

    public static Label LabelOf(Button button) => button.GetComponentInChildren<Label>(true)!;

    /// <summary>A close button in the top-right corner of a panel that hides <paramref name="window"/>.</summary>
    public static Button CloseButton(Transform panel, BaseWindow window)
    {
        var close = IconButton("Close", panel, "close", V(1f, 1f), V(-50f, -50f), V(80f, 80f), new Color(0.75f, 0.22f, 0.2f));
        close.OnClick.AddListener(window.Hide);
        return close;
    }

    /// <summary>A display-only bar (a rating or a level) over a range.</summary>
    public static Slider Bar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float max, Color fill)
    {
        var s = UIFactory.Slider(name, parent, anchor, position, size);
        s.MinValue = 0f;
        s.MaxValue = max;
        s.Interactable = false;
        if (s.HandleRect != null) s.HandleRect.GameObject.SetActive(false);
        if (s.FillRect?.GetComponent<Image>() is { } img) img.Color = fill;
        return s;
    }

    /// <summary>An <see cref="ObjectsChanger"/> with state 0 = <paramref name="normal"/> and state 1 = <paramref name="selected"/>.</summary>
    public static ObjectsChanger Changer(GameObject on, GameObject normal, GameObject selected)
    {
        var changer = on.AddComponent<ObjectsChanger>();
        changer.StatesData.Add(new ObjectsChanger.State { Objects = { normal } });
        changer.StatesData.Add(new ObjectsChanger.State { Objects = { selected } });
        return changer;
    }

    /// <summary>
    /// A tab button: an icon over a dark plate, with a lit plate behind it while selected. The tab component is
    /// added by the caller.
    /// </summary>
    public static Button Tab(string name, Transform parent, string icon, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var plate = Box(name, parent, anchor, position, size, PanelLight);
        var button = plate.GameObject.AddComponent<Button>();
        button.TargetGraphic = plate;
        button.DisabledColor = Color.White;
        var lit = Box("Selected", plate.Transform, V(0.5f, 0.5f), Vector2.Zero, size, Accent);
        lit.RaycastTarget = false;
        var dim = Box("Normal", plate.Transform, V(0.5f, 0.5f), Vector2.Zero, size, PanelLight);
        dim.RaycastTarget = false;
        var img = UIFactory.Image("Icon", plate.Transform, V(0.5f, 0.5f), Vector2.Zero, V(size.Y * 0.7f, size.Y * 0.7f), Color.White, icon);
        img.RaycastTarget = false;
        Changer(plate.GameObject, dim.GameObject, lit.GameObject);
        return button;
    }
}

/// <summary>
/// At most one purchase per frame: a second click that lands while the first is being paid (the same frame, or
/// from inside a wallet listener) is dropped rather than charged again.
/// </summary>
public struct PurchaseLatch
{
    private int _frame;
    private bool _busy;
    private bool _used;

    public bool TryBegin()
    {
        if (_busy || (_used && _frame == Time.FrameCount)) return false;
        _busy = true;
        _used = true;
        _frame = Time.FrameCount;
        return true;
    }

    public void End() => _busy = false;
}
