/*
 * Builds the object trees of the pause and options windows in code and stores the created controls
 * in the fields of the window components. Both public methods open a template scope, take root,
 * window and panel from WindowLayout.Window, place children on the panel and return the root. The
 * options window adds four pages in one wide strip, moved by a pager that the tabs also drive. Its
 * pages, tabs and first controls are matched by index alone, so their order must agree. The
 * private helpers share one row grid, which keeps captions and controls level.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>The code-built templates of the pause window (maps) and the options window (maps and the menu), laid out for 1920x1080.</summary>
public static class WindowTemplates
{
    /// <summary>
    /// Anchors to the middle of the parent's top edge, so offsets down into the panel have a
    /// negative y.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    /// <summary>
    /// Anchors to the middle of the parent's bottom edge, so a positive y moves up into the panel.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static GameObject PauseTemplate()
    {
        // Opened before the first object is made and closed on return, so the whole tree is
        // created inside the scope.
        using var scope = TemplateScope.Begin();
        var (root, w, panel) = WindowLayout.Window<PauseWindow>(nameof(PauseWindow), new Vector2(1100f, 860f));
        var p = panel.Transform;
        var title = WindowLayout.Line("Title", p, 70f, 900f, 90f, 64f);
        // Line leaves the text empty, so this key is what gives the title its words.
        title.AddComponent<Localization.LocalizedText>()._key = "ui.window.pause.title";
        // These four labels carry no translation key and stay blank until text is set through the
        // window's fields.
        w._driveLabel = WindowLayout.Line("Drive", p, 170f, 900f, 60f, 40f);
        w._driftLabel = WindowLayout.Line("Drift", p, 235f, 900f, 60f, 40f);
        w._jumpLabel = WindowLayout.Line("Jump", p, 300f, 900f, 60f, 40f);
        w._checkPointProgressText = WindowLayout.Line("Career", p, 380f, 900f, 56f, 36f);
        var slider = UIFactory.Slider("CareerProgress", p, Top, new Vector2(0f, -430f), new Vector2(800f, 22f));
        // The slider only displays progress: it takes no input, and navigation skips it so focus
        // stays on the buttons.
        slider.Interactable = false;
        slider.Navigable = false;
        w._checkPointProgress = slider;

        // Two buttons of this width at x -245 and 245 stand 490 apart, which leaves a gap of 30.
        // The upper rows are 115 apart, which leaves 15 between buttons 100 high.
        var size = new Vector2(460f, 100f);
        w._resumeButton = WindowLayout.Button("Resume", p, "ui.window.pause.resume", Top, new Vector2(-245f, -540f), size);
        w._optionsButton = WindowLayout.Button("Options", p, "ui.window.pause.options", Top, new Vector2(245f, -540f), size);
        w._addSoftButton = WindowLayout.Button("AddSoft", p, "ui.window.pause.add_soft", Top, new Vector2(-245f, -655f), size);
        w._addHardButton = WindowLayout.Button("AddHard", p, "ui.window.pause.add_hard", Top, new Vector2(245f, -655f), size);
        // Shares the bottom row with the two race buttons and covers part of both, so it can't be
        // shown together with them without overlap.
        w._garageButton = WindowLayout.Button("Garage", p, "ui.window.pause.garage", Bottom, new Vector2(0f, 80f), new Vector2(600f, 100f));
        w._restartRaceButton = WindowLayout.Button("RestartRace", p, "ui.window.pause.restart_race", Bottom, new Vector2(-245f, 80f), size);
        w._leaveRaceButton = WindowLayout.Button("LeaveRace", p, "ui.window.pause.leave_race", Bottom, new Vector2(245f, 80f), size);
        return root;
    }

    /// <summary>
    /// The order of the steps matters: the pages are listed in the window before the tabs look them
    /// up by index, and the pager exists before the tabs' controller is linked to it.
    /// </summary>
    public static GameObject OptionsTemplate()
    {
        using var scope = TemplateScope.Begin();
        var (root, w, panel) = WindowLayout.Window<OptionsWindow>(nameof(OptionsWindow), new Vector2(1300f, 900f));
        var p = panel.Transform;
        var title = WindowLayout.Line("Title", p, 60f, 1000f, 80f, 58f);
        title.AddComponent<Localization.LocalizedText>()._key = "ui.options.title";
        // The four pages side by side in a clipped view: a drag or a tab slides them a page at a time.
        var view = UIFactory.Image("Pages", p, Top, new Vector2(0f, -230f), new Vector2(PageWidth, PageHeight), new Color(0f, 0f, 0f, 0f));
        // With the pivot on its top edge the view hangs from 230 below the panel's top and ends at
        // 750 of 900, which leaves room for the Back button.
        view.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // The strip is four pages wide, so without clipping the neighbouring pages would show
        // beside the current one.
        view.RectTransform.ClipChildren = true;
        // Anchor and pivot are both on the left edge, so x = 0 shows page 0 and x = -1200 shows
        // page 1. The factor 4 must follow the number of pages.
        var content = UIFactory.Rect("Content", view.Transform, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(PageWidth * 4f, PageHeight), new Vector2(0f, 0.5f));
        var game = Page("Game", content, 0);
        var graphics = Page("Graphics", content, 1);
        var sounds = Page("Sounds", content, 2);
        var language = Page("Language", content, 3);
        // The list order has to match the page indices above, the tab keys below and the numeric
        // values of CategoryOptions.
        w._pages.AddRange(new[] { game.GameObject, graphics.GameObject, sounds.GameObject, language.GameObject });
        // The pager goes before the scroll view so it hears the drags first and hands them on.
        var pager = view.AddComponent<TabsScrolling>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Without limits or inertia the scroll view only follows the drag and doesn't pull or
        // coast against the pager, which brings the strip to rest on a page.
        scroll.MovementType = MovementType.Unrestricted;
        scroll.Inertia = false;
        pager._scrollRect = scroll;
        pager._speed = 12f;
        w._tabsScrolling = pager;

        var tabs = UIFactory.Stretch("Tabs", p);
        string[] tabKeys = { "ui.options.tab.game", "ui.options.tab.graphics", "ui.options.tab.sounds", "ui.options.tab.language" };
        for (var i = 0; i < tabKeys.Length; i++)
        {
            // The x positions come out at -465, -155, 155 and 465: centred on the panel, with a
            // gap of 20 between tabs 290 wide.
            var tab = WindowLayout.Button($"Tab_{i}", tabs.Transform, tabKeys[i], Top, new Vector2(-465f + 310f * i, -160f), new Vector2(290f, 84f));
            var option = tab.AddComponent<TabOptions>();
            // The loop index is cast straight to the category, so reordering the keys or the enum
            // would make a tab open under the wrong category.
            option._category = (CategoryOptions)i;
            option._page = (RectTransform)w._pages[i].GetComponent<RectTransform>()!;
            w._tabs.Add(tab);
        }
        var controller = tabs.GameObject.AddComponent<TabsControllerOptions>();
        controller._defaultCategory = CategoryOptions.Game;
        // Controller and pager refer to each other, so a tab press can move the pages and a drag
        // can change the selected tab.
        controller._tabsScrolling = pager;
        pager._tabsController = controller;
        w._tabsController = controller;

        // Game: units and steering.
        Caption(game, 0, "ui.options.units");
        // The holder is 560 wide and each button 270, placed against its own end, which leaves 20
        // between them.
        var units = UIFactory.Rect("Units", game.Transform, Top, new Vector2(220f, -RowY(0)), new Vector2(560f, 90f)).GameObject.AddComponent<OptionButtonSwitcher>();
        units._leftButton = WindowLayout.Button("Metric", units.Transform, "ui.options.units.metric", new Vector2(0f, 0.5f), new Vector2(135f, 0f), new Vector2(270f, 84f));
        units._rightButton = WindowLayout.Button("Imperial", units.Transform, "ui.options.units.imperial", new Vector2(1f, 0.5f), new Vector2(-135f, 0f), new Vector2(270f, 84f));
        // The backgrounds are the images on the button objects themselves, so the buttons have to
        // be created first.
        units._leftButtonBackground = units._leftButton.GetComponent<Image>();
        units._rightButtonBackground = units._rightButton.GetComponent<Image>();
        w._measurementSystemToggle = units;
        Caption(game, 1, "ui.options.sensitivity");
        w._sensitivitySlider = StepSlider("Sensitivity", game, 1, OptionsWindow.MinSensitivity, OptionsWindow.MaxSensitivity, out var sensitivityMinus);

        // Graphics: quality, resolution, frame-rate cap.
        Caption(graphics, 0, "ui.options.quality");
        w._effectsQualityToggle = StringSwitcher("Quality", graphics, 0, out var qualityLeft);
        Caption(graphics, 1, "ui.options.resolution");
        w._screenResolutionToggle = StringSwitcher("Resolution", graphics, 1, out _);
        Caption(graphics, 2, "ui.options.fps_limit");
        // Uses the same measures as StringSwitcher but is written out here because the component
        // is an OptionToggle. The arrows are plain text and need no translation key.
        var fps = UIFactory.Rect("FpsLimit", graphics.Transform, Top, new Vector2(220f, -RowY(2)), new Vector2(560f, 90f)).GameObject.AddComponent<OptionToggle>();
        fps._leftButton = UIFactory.Button("Off", fps.Transform, "<", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(90f, 84f));
        fps._rightButton = UIFactory.Button("On", fps.Transform, ">", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(90f, 84f));
        fps._valueText = ValueLabel(fps.Transform);
        w._fpsLimitationToggle = fps;

        // Sounds: the two volumes.
        Caption(sounds, 0, "ui.options.music");
        w._backgroundVolumeSlider = StepSlider("Music", sounds, 0, 0f, 1f, out var musicMinus);
        Caption(sounds, 1, "ui.options.sounds");
        w._volumeSlider = StepSlider("Sounds", sounds, 1, 0f, 1f, out _);

        // Language: one button per language of the table.
        var grid = UIFactory.Rect("Languages", language.Transform, Top, new Vector2(0f, -RowY(0)), new Vector2(1000f, 100f));
        var layout = grid.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 30f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // Sits on the page, while the template button it uses sits in the grid, where the layout
        // group spaces the buttons.
        var languages = language.GameObject.AddComponent<LanguageSettings>();
        var template = UIFactory.Button("LanguageTemplate", grid.Transform, "", Top, Vector2.Zero, new Vector2(300f, 90f));
        var languageButton = template.AddComponent<LanguageButton>();
        languageButton._button = template;
        languageButton._title = template.GetComponentInChildren<Label>(true);
        var colours = template.AddComponent<ColorChanger>();
        // The colours are told apart by position only: the plain button colour is first and the
        // accent second, so keep that order.
        colours.Entries.Add(new ColorChanger.Entry { Graphic = template.GetComponent<Image>(), Colors = { UIFactory.ButtonColor, WindowLayout.Accent } });
        languageButton._colorChanger = colours;
        languages._buttonTemplate = languageButton;
        languages._buttonsGrid = grid.Transform;
        w._languageSettings = languages;

        // One entry per page, in page order, naming the control at the start of that page.
        // Language has null because only its button template exists here.
        w._firstControls.AddRange(new Selectable?[] { units._leftButton, qualityLeft, musicMinus, null });
        var version = UIFactory.Rect("Version", p, new Vector2(1f, 0f), new Vector2(-130f, 40f), new Vector2(240f, 40f));
        w._versionLabel = UIFactory.Label("Text", version.Transform, "", 26f, new Color(1f, 1f, 1f, 0.6f), TextAnchor.MiddleRight);
        var back = WindowLayout.Button("Back", p, "ui.options.back", Bottom, new Vector2(0f, 75f), new Vector2(420f, 96f));
        back.OnClick.AddListener(w.Hide);
        return root;
    }

    /// <summary>
    /// Distance of a row from the page's top: rows 0, 1 and 2 lie at 70, 200 and 330. The result is
    /// positive; Line negates it itself, while direct placements must write -RowY.
    /// </summary>
    private static float RowY(int row) => 70f + 130f * row;

    // Between the two step buttons.
    private static Label ValueLabel(Transform holder)
    {
        var label = UIFactory.Label("Value", holder, "", 34f, Color.White);
        // Each step button covers 90 at its end of the holder, so insets of 100 keep the text 10
        // clear of both and leave 360 of the 560.
        label.RectTransform.OffsetMin = new System.Numerics.Vector2(100f, 0f);
        label.RectTransform.OffsetMax = new System.Numerics.Vector2(-100f, 0f);
        return label;
    }

    /// <summary>
    /// The view, the strip and the page offsets all use these sizes, so one change keeps the paging
    /// aligned.
    /// </summary>
    private const float PageWidth = 1200f, PageHeight = 520f;

    /// <summary>
    /// Places a page at index times the page width, measured from the strip's left edge; index 2
    /// starts at 2400.
    /// </summary>
    private static RectTransform Page(string name, RectTransform content, int index)
    {
        var page = UIFactory.Rect(name, content.Transform, new Vector2(0f, 0.5f), new Vector2(PageWidth * index, 0f), new Vector2(PageWidth, PageHeight), new Vector2(0f, 0.5f));
        page.AddComponent<CanvasGroup>();
        return page;
    }

    /// <summary>
    /// The caption spans x -580 to -80 and the controls, centred on 220 and 560 wide, begin at -60,
    /// so the two columns stay 20 apart.
    /// </summary>
    private static void Caption(RectTransform page, int row, string key)
    {
        var label = WindowLayout.Line("Caption_" + row, page.Transform, RowY(row), 500f, 90f, 40f, TextAnchor.MiddleLeft, -330f);
        label.AddComponent<Localization.LocalizedText>()._key = key;
    }

    /// <summary>
    /// Returns the left button as well, so that the caller can list it as a page's first control.
    /// The value text stays empty here.
    /// </summary>
    private static OptionStringSwitcher StringSwitcher(string name, RectTransform page, int row, out Button left)
    {
        var holder = UIFactory.Rect(name, page.Transform, Top, new Vector2(220f, -RowY(row)), new Vector2(560f, 90f));
        var switcher = holder.GameObject.AddComponent<OptionStringSwitcher>();
        left = UIFactory.Button("Left", holder.Transform, "<", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(90f, 84f));
        switcher._leftButton = left;
        switcher._rightButton = UIFactory.Button("Right", holder.Transform, ">", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(90f, 84f));
        switcher._valueText = ValueLabel(holder.Transform);
        return switcher;
    }

    /// <summary>A slider between a minus and a plus button, so arrows and the pad's d-pad reach it too.</summary>
    private static Slider StepSlider(string name, RectTransform page, int row, float min, float max, out Button minus)
    {
        var holder = UIFactory.Rect(name, page.Transform, Top, new Vector2(220f, -RowY(row)), new Vector2(560f, 90f));
        var slider = UIFactory.Slider("Slider", holder.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330f, 26f));
        slider.MinValue = min;
        slider.MaxValue = max;
        // Focus goes to the two buttons instead of the slider, which can still be dragged.
        slider.Navigable = false;
        minus = UIFactory.Button("Minus", holder.Transform, "-", new Vector2(0f, 0.5f), new Vector2(45f, 0f), new Vector2(90f, 84f));
        var plus = UIFactory.Button("Plus", holder.Transform, "+", new Vector2(1f, 0.5f), new Vector2(-45f, 0f), new Vector2(90f, 84f));
        // Both handlers clamp to the slider's own range, so a press at the end writes the limit
        // again rather than passing it.
        minus.OnClick.AddListener(() => slider.Value = Math.Clamp(slider.Value - OptionsWindow.SliderStep, min, max));
        plus.OnClick.AddListener(() => slider.Value = Math.Clamp(slider.Value + OptionsWindow.SliderStep, min, max));
        return slider;
    }
}
