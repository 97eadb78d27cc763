/*
 * Checks canvases, button visuals, the icon atlas, template copies and labels on plain objects by
 * building a small scene in code and reading it back. A test sets properties or moves the
 * simulated pointer, calls Frame so that the change takes effect, then asserts on computed state
 * such as FinalColor, ScreenRect or the raycast result. Order matters: input is set before the
 * Frame that should react to it, and layout is read only after a Frame.
 */
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Engine.Tests.UI;

public sealed class CanvasTests : UITestBase
{
    [Fact]
    public void World_canvas_follows_its_projection_and_hides_behind_the_camera()
    {
        // Pinhole camera at the origin looking along +Z, 1000 px focal length.
        Ui.WorldToScreen = p => new Vector3(960 + 1000 * p.X / p.Z, 540 - 1000 * p.Y / p.Z, p.Z);
        var go = new GameObject("Tag");
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(100, 40);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // One canvas unit becomes 0.01 world units. At depth 10 that projects to 1000 * 0.01 / 10
        // = 1 pixel, so the 100 unit wide canvas must cover 100 pixels.
        go.Transform.LocalScale = new Vector3(0.01f);
        // Projects to x = 960 + 1000 * 1 / 10 = 1060 and y = 540, the centre expected below.
        go.Transform.Position = new Vector3(1, 0, 10);
        var bg = UIFactory.Image("Bg", go.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Color.Black);
        // The image is created with zero size, so its rectangle comes entirely from the 100 x 40
        // canvas it stretches over.
        bg.RectTransform.StretchToFill();
        Frame();
        Assert.True(canvas.IsVisible);
        Assert.Equal(1f, canvas.ScaleFactor, 3); // 0.01 m per unit at 10 m with f = 1000
        var r = bg.RectTransform.ScreenRect;
        Assert.Equal(new Vector2(1060, 540), r.Center);
        Assert.Equal(100, r.Width, 2);
        Assert.Same(bg, EventSystem.Raycast(new Vector2(1060, 540)));

        // At x = 0 and y = 0 the formula still yields pixel (960, 540) with a depth of -5. The
        // raycast below aims at exactly that pixel, so a null result shows the canvas is skipped,
        // not merely missed.
        go.Transform.Position = new Vector3(0, 0, -5);
        Frame();
        Assert.False(canvas.IsVisible);
        Assert.Null(EventSystem.Raycast(new Vector2(960, 540)));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_gate_interaction()
    {
        var canvas = MakeCanvas();
        var outer = UIFactory.Stretch("Outer", canvas.Transform);
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        og.Alpha = 0.5f;
        var inner = UIFactory.Stretch("Inner", outer.Transform);
        inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var b = UIFactory.Button("B", inner.Transform, "B", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        Frame();
        // The alphas of nested groups multiply: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, b.TargetGraphic!.FinalColor.A, 4);
        Assert.True(b.IsInteractable());
        // Only the outer group is switched off, yet the button two levels down must refuse input.
        // IsInteractable answers at once, while CurrentState is checked after the next Frame.
        og.Interactable = false;
        Assert.False(b.IsInteractable());
        Frame();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_hits_go_to_the_top_one()
    {
        // Created in the reverse of the sorting order, so the assertion on Ui.Canvases would fail
        // if creation order decided.
        var high = MakeCanvas(10);
        var low = MakeCanvas(-1);
        var a = UIFactory.Image("High", high.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        UIFactory.Image("Low", low.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), Color.White);
        Frame();
        Assert.Equal(new[] { low, high }, Ui.Canvases.ToArray());
        Assert.Same(a, EventSystem.Raycast(Screen(0, 0)));
        // -5 is below the other canvas's -1, so the two swap places and the other image must now
        // take the hit.
        high.SortingOrder = -5;
        Frame();
        Assert.Equal("Low", EventSystem.Raycast(Screen(0, 0))!.Name);
    }

    [Fact]
    public void Button_transitions_tint_and_swap_background()
    {
        var canvas = MakeCanvas();
        var b = UIFactory.Button("B", canvas.Transform, "B", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        // With no fade time the tint reaches its final value within the frame that changes the
        // state, so the colour can be compared exactly.
        b.FadeDuration = 0;
        var img = (Image)b.TargetGraphic!;
        Pointer.MoveTo(Screen(0, 0));
        Frame();
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Pointer.Press();
        Frame();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.True(img.FinalColor == UIFactory.ButtonColor * b.PressedColor);
        // The press ends before the background is replaced, so SetBackground is seen acting on a
        // button that is not pressed.
        Pointer.Release();
        Frame();
        var star = Sprites.Load("star");
        b.SetBackground(star);
        Assert.Same(star, img.Sprite);
        b.Transition = Transition.SpriteSwap;
        b.PressedSprite = Sprites.Load("lock");
        Pointer.Press();
        Frame();
        Assert.Equal("lock", img.Sprite!.Name);
        Pointer.Release();
        // Screen corner, well outside the centred button. Once the press is over, the sprite must
        // return to the one given to SetBackground.
        Pointer.MoveTo(0, 0);
        Frame();
        Frame();
        Assert.Same(star, img.Sprite);
    }

    [Fact]
    public void Icon_atlas_has_the_game_icons_painted()
    {
        foreach (var name in new[] { "currency_cash", "currency_gold", "currency_hard", "arrow_left", "arrow_right", "arrow_up", "ad", "lock", "check", "star", "wrench", "paint", "wheel", "tab_body", "tab_color", "tab_game", "tab_language" })
        {
            var s = Sprites.Load(name);
            Assert.NotNull(s);
            // Some opaque pixels near the middle of every icon.
            var r = s!.Rect;
            var opaque = 0;
            for (var y = (int)r.Y + 16; y < r.YMax - 16; y++)
                for (var x = (int)r.X + 16; x < r.XMax - 16; x++)
                    if (s.Texture.GetPixel(x, y).A > 0.5f) opaque++;
            Assert.True(opaque > 40, $"{name}: {opaque}");
        }
        var gold = Sprites.Load("currency_gold")!;
        // Samples one fixed point of the coin, 32 pixels across and 11 along y from the
        // rectangle's origin, and expects strong red and green with little blue, which is yellow.
        var c = gold.Texture.GetPixel((int)gold.Rect.X + 32, (int)gold.Rect.Y + 11);
        Assert.True(c.R > 0.9f && c.G > 0.7f && c.B < 0.3f, c.ToString());
    }
}

public sealed class TemplateTests : UITestBase
{
    [Fact]
    public void Copies_of_a_button_template_have_their_own_listeners_and_graphics()
    {
        GameObject template;
        // The scope closes before the canvas is made, so only the template is built inside it and
        // the copy is instantiated as an ordinary object.
        using (TemplateScope.Begin())
        {
            template = new GameObject("Item");
            template.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 80);
            var img = template.AddComponent<Image>();
            var b = template.AddComponent<Button>();
            b.TargetGraphic = img;
            var label = new GameObject("Label", template.Transform).AddComponent<Label>();
            label.RectTransform.StretchToFill();
            label.Text = "template";
        }
        var canvas = MakeCanvas();
        var copy = EngineObject.Instantiate(template, canvas.Transform);
        var button = copy.GetComponent<Button>()!;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The template's button pointed at the template's own image. In the copy that reference
        // must lead to the copy's image, or tinting one would recolour the other.
        Assert.Same(copy.GetComponent<Image>(), button.TargetGraphic);
        // The listener was added to the copy only, so a count of 1 here would mean both share one
        // event object.
        Assert.Equal(0, template.GetComponent<Button>()!.OnClick.ListenerCount);
        copy.GetComponentInChildren<Label>()!.Text = "copy";
        Assert.Equal("template", template.GetComponentInChildren<Label>(true)!.Text);
        Frame();
        Click(Screen(0, 0));
        Assert.Equal(1, clicks);
    }
}

public sealed class PlainObjectTests : UITestBase
{
    [Fact]
    public void A_label_added_to_a_plain_object_gets_a_rectangle_and_is_laid_out()
    {
        var canvas = MakeCanvas();
        var go = new GameObject("Score", canvas.Transform);
        // No RectTransform is added by hand: adding the label must bring one, with the default
        // size of 100 x 100 asserted at the end.
        var label = go.AddComponent<Label>();
        label.Text = "12";
        Frame();
        Assert.NotNull(go.GetComponent<RectTransform>());
        Assert.Same(canvas, label.Canvas);
        Assert.Equal(new Vector2(100, 100), label.RectTransform.Size);
    }
}
