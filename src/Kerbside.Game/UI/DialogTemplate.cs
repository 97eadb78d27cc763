using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>The frame a dialog's template starts from: a full-screen root, its content with a backdrop, and a centred panel.</summary>
internal static class DialogTemplate
{
    /// <summary>Builds the frame; call inside the template's <see cref="TemplateScope"/>.</summary>
    public static (GameObject Root, RectTransform Content, Image Panel) Frame(string name, Vector2 panelSize, Color panelColor)
    {
        var root = new GameObject(name);
        root.AddComponent<RectTransform>().StretchToFill();
        var content = UIFactory.Stretch("Content", root.Transform);
        // The backdrop catches clicks meant for the window underneath.
        UIFactory.Image("Backdrop", content.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new Color(0f, 0f, 0f, 0.6f))
            .RectTransform.StretchToFill();
        var panel = UIFactory.Image("Panel", content.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, panelSize, panelColor, "ui_round", sliced: true);
        return (root, content, panel);
    }

    /// <summary>Opaque, for dialogs whose text must not mix with the screen underneath.</summary>
    public static readonly Color OpaquePanel = new(0.13f, 0.15f, 0.19f, 1f);
}
