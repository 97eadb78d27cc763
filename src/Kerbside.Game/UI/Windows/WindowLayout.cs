using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>Shared pieces of the code-built windows: a dimmed full-screen root with a panel, titled rows, buttons.</summary>
public static class WindowLayout
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = new(0.12f, 0.54f, 0.76f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A window root of <typeparamref name="T"/> with its content and a centred panel of <paramref name="size"/>.</summary>
    public static (GameObject Root, T Window, RectTransform Panel) Window<T>(string name, Vector2 size) where T : BaseWindow, new()
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>().StretchToFill();
        var content = UIFactory.Stretch("Content", root.Transform);
        UIFactory.Image("Backdrop", content.Transform, Centre, Vector2.Zero, Vector2.Zero, Backdrop).RectTransform.StretchToFill();
        var panel = UIFactory.Image("Panel", content.Transform, Centre, Vector2.Zero, size, UIFactory.PanelColor, "ui_round", sliced: true);
        // While the game is paused the map, the HUD, the backdrop and the panel stay still: drawn once, then reused.
        panel.AddComponent<StillLayer>();
        var window = root.AddComponent<T>();
        window.windowContent = content.GameObject;
        return (root, window, panel.RectTransform);
    }

    /// <summary>A text line anchored to the top of <paramref name="parent"/>, <paramref name="y"/> down from it.</summary>
    public static Label Line(string name, Transform parent, float y, float width, float height, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, float x = 0f)
    {
        var holder = UIFactory.Rect(name, parent, new Vector2(0.5f, 1f), new Vector2(x, -y), new Vector2(width, height));
        return UIFactory.Label("Text", holder.Transform, "", fontSize, Color.White, alignment);
    }

    /// <summary>A button whose caption is a translation key, kept in the current language.</summary>
    public static Button Button(string name, Transform parent, string key, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = UIFactory.Button(name, parent, key, anchor, position, size);
        var label = button.GetComponentInChildren<Label>(true);
        if (label != null) label.AddComponent<Localization.LocalizedText>()._key = key;
        return button;
    }
}
