/*
 * Builds ready-made interface objects by creating a GameObject, adding components in a fixed order
 * and wiring their references. The small builders for rectangles, images and labels are the base,
 * and the button, toggle, slider and scroll view are put together from them. Nothing is kept
 * between calls: the caller gets the main component and owns the object from then on. Positions
 * and sizes are in canvas units with y up, and the layout passes of UIModule turn them into screen
 * rectangles later.
 */
using System.Numerics;

namespace Kerbside.Engine.UI;

/// <summary>Builds common interface objects in code with sensible defaults.</summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 0.94f);
    public static readonly Color ButtonColor = new(0.22f, 0.47f, 0.9f);
    public static readonly Color TrackColor = new(0.3f, 0.32f, 0.36f);

    /// <summary>A screen canvas scaled from a reference resolution (1920x1080 by default).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, float match = 0.5f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        // Canvases are sorted again at each layout, so setting this after the component is added
        // still counts. Higher orders draw later and are hit first; equal orders fall back to
        // registration order.
        c.SortingOrder = sortingOrder;
        c.ReferenceResolution = referenceResolution ?? new Vector2(1920, 1080);
        c.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>An empty rectangle under a parent.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // Without a pivot the rectangle is centred on its position.
        rt.Set(anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>().StretchToFill();
    }

    /// <summary>
    /// The sprite is loaded only when a name is given. Slicing is set separately, so it applies
    /// without a sprite too.
    /// </summary>
    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, string? sprite = null, bool sliced = false)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        if (sprite != null) img.Sprite = Sprites.Load(sprite);
        if (sliced) img.Type = ImageType.Sliced;
        return img;
    }

    public static Label Label(string name, Transform parent, string text, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Stretch(name, parent);
        var l = rt.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color;
        l.Alignment = alignment;
        // Raycast skips the text and goes on to the graphic beneath it, such as the button's own
        // image.
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A rounded button with a centred label child named "Label".</summary>
    public static Button Button(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size)
        => Button<Button>(name, parent, text, anchor, position, size);

    public static T Button<T>(string name, Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size) where T : Button, new()
    {
        var img = Image(name, parent, anchor, position, size, ButtonColor, "ui_round", sliced: true);
        var b = img.GameObject.AddComponent<T>();
        b.TargetGraphic = img;
        // Text takes 45% of the height, capped at 40: a height of 60 gives 27, and one of 100
        // gives 40 instead of 45.
        Label("Label", img.Transform, text, MathF.Min(size.Y * 0.45f, 40f), Color.White);
        return b;
    }

    public static Toggle Toggle(string name, Transform parent, string text, Vector2 anchor, Vector2 position, float height)
    {
        var root = Rect(name, parent, anchor, position, new Vector2(height * 5, height));
        // Anchored at the left middle and moved in by half its width, the box starts flush with
        // the root's left edge. For a height of 40 it spans 0 to 40, and the label's left inset of
        // 52 leaves a gap of 12.
        var box = Image("Box", root.Transform, new Vector2(0, 0.5f), new Vector2(height / 2, 0), new Vector2(height, height), Color.White, "ui_round", true);
        var check = Image("Check", box.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(height * 0.8f, height * 0.8f), Color.White, "check");
        check.RaycastTarget = false;
        var label = Label("Label", root.Transform, text, height * 0.6f, Color.White, TextAnchor.MiddleLeft);
        label.RectTransform.OffsetMin = new Vector2(height * 1.3f, 0);
        var t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Graphic = check;
        // Raycast finds graphics only, and the root has none of its own. This invisible image lets
        // presses on the text or the gap reach the toggle on the same object.
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        return t;
    }

    /// <summary>A horizontal slider with a track, a fill and a round handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var bg = Image(name, parent, anchor, position, size, TrackColor, "ui_round", true);
        var fillArea = Stretch("Fill Area", bg.Transform);
        var fill = Image("Fill", fillArea.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, ButtonColor, "ui_round", true);
        // Replaces the zero anchor and size passed above, which are only placeholders.
        fill.RectTransform.StretchToFill();
        fill.RaycastTarget = false;
        var handleArea = Stretch("Handle Area", bg.Transform);
        var handle = Image("Handle", handleArea.Transform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f), Color.White, "ui_circle");
        handle.RectTransform.AnchorMin = new Vector2(0, 0);
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        // The anchors now span the parent's height, so the y value is added to it: for a height of
        // 20, 20 + 12 = 32 matches the width of 32 and the handle stays round.
        handle.RectTransform.SizeDelta = new Vector2(size.Y * 1.6f, size.Y * 0.6f);
        var s = bg.GameObject.AddComponent<Slider>();
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        s.Value = 0;
        return s;
    }

    /// <summary>A scroll view: background viewport that clips, and a content rectangle anchored to its top.</summary>
    public static ScrollRect ScrollView(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, out RectTransform content)
    {
        var bg = Image(name, parent, anchor, position, size, PanelColor, "ui_round", true);
        bg.RectTransform.ClipChildren = true;
        // Anchor and pivot both sit at the top middle, so a taller content grows downwards while
        // its top edge stays put. It starts at the viewport's size; the caller enlarges it to fit
        // what it holds.
        content = Rect("Content", bg.Transform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(size.X, size.Y), new Vector2(0.5f, 1));
        var sr = bg.GameObject.AddComponent<ScrollRect>();
        sr.Content = content;
        return sr;
    }

    public static ColorPicker ColorPicker(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var picker = rt.GameObject.AddComponent<ColorPicker>();
        rt.GameObject.AddComponent<ColorPickerKeys>();
        return picker;
    }
}
