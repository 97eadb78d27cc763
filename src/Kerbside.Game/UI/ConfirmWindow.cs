using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>Show data of a <see cref="ConfirmWindow"/>; texts left empty keep the dialog's own.</summary>
public sealed class ConfirmWindowShowSettings
{
    public string? headerText;
    public string? descriptionText;
    public string? yesButtonText;
    public Action? onYesCallback;
    public Action? onNoCallback;
}

/// <summary>
/// A yes / no dialog over the current window. Return held counts as yes, unless the keys put the focus on no;
/// the back key closes it without calling either answer.
/// </summary>
public class ConfirmWindow : BaseWindow
{
    public const string CLOSE_GAME_HEADER_KEY = "exitGame_header";
    public const string CLOSE_GAME_DESCRIPTION_KEY = "exitGame_description";
    public const string YesKey = "ui.button.yes";
    public const string NoKey = "ui.button.no";

    public Label? _header;
    public Label? _description;
    public Label? _yesButtonText;
    public Button? _yesButton;
    public Button? _noButton;

    public Action? onYesClick;
    public Action? onNoClick;

    /// <summary>Shows the dialog with these answers and texts.</summary>
    public static ConfirmWindow? ShowWindow(Action? onYes, Action? onNo, string? headerText = null, string? yesButtonText = null, string? descriptionText = null)
    {
        var data = new ConfirmWindowShowSettings
        {
            headerText = headerText,
            descriptionText = descriptionText,
            yesButtonText = yesButtonText,
            onYesCallback = onYes,
            onNoCallback = onNo,
        };
        return ShowWindow<ConfirmWindow>(new WindowShowSettings(data));
    }

    /// <summary>Fills in the quit-the-game question.</summary>
    public void ShowWindow()
    {
        if (_header != null) _header.Text = UILocalization.Get(CLOSE_GAME_HEADER_KEY);
        if (_description != null) _description.Text = UILocalization.Get(CLOSE_GAME_DESCRIPTION_KEY);
    }

    protected override void Awake()
    {
        base.Awake();
        IsPopUp = true;
        _yesButton?.OnClick.AddListener(OnButtonYesClick);
        _noButton?.OnClick.AddListener(OnButtonNoClick);
        // The answers' own words come from the table; a question may still name its yes button.
        SetText(_yesButtonText, UILocalization.Get(YesKey));
        SetText(_noButton?.GetComponentInChildren<Label>(true), UILocalization.Get(NoKey));
    }

    public override void OnShow(object? windowData)
    {
        var data = windowData as ConfirmWindowShowSettings;
        if (data != null)
        {
            SetText(_header, data.headerText);
            SetText(_description, data.descriptionText);
            SetText(_yesButtonText, data.yesButtonText);
        }
        // Answers of an earlier question never carry over.
        onYesClick = data?.onYesCallback;
        onNoClick = data?.onNoCallback;
    }

    private static void SetText(Label? label, string? text)
    {
        if (label != null && !string.IsNullOrEmpty(text)) label.Text = text;
    }

    // The Enter that opened the question must not answer it: a held Return counts only once it was let go.
    private bool _returnReleased;

    protected override void Update()
    {
        if (!isShown)
        {
            _returnReleased = false;
            return;
        }
        if (!Input.GetKey(Key.Return)) _returnReleased = true;
        // The player who walked the focus onto "no" meant no: that Enter presses the focused button instead.
        else if (_returnReleased && !NoHasFocus) OnButtonYesClick();
    }

    private bool NoHasFocus => _noButton != null && _noButton.IsAlive && UIModule.Current.Selected == _noButton.GameObject;

    public void OnButtonYesClick()
    {
        if (!isShown) return;
        onYesClick?.Invoke();
        Hide();
    }

    public void OnButtonNoClick()
    {
        if (!isShown) return;
        onNoClick?.Invoke();
        Hide();
    }

    /// <summary>A dialog template: a dimmed backdrop, a panel with header, description and the two buttons.</summary>
    public static GameObject BuildTemplate() => BuildTemplate<ConfirmWindow>("ConfirmWindow");

    public static GameObject BuildTemplate<T>(string name) where T : ConfirmWindow, new()
    {
        using var scope = TemplateScope.Begin();
        var (root, content, panel) = DialogTemplate.Frame(name, new Vector2(1000f, 560f), UIFactory.PanelColor);
        var header = UIFactory.Label("Header", panel.Transform, "", 56f, Color.White);
        header.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(900f, 90f));
        var description = UIFactory.Label("Description", panel.Transform, "", 38f, Color.White);
        description.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(900f, 220f));
        var yes = UIFactory.Button("Yes", panel.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(200f, 90f), new Vector2(320f, 110f));
        var no = UIFactory.Button("No", panel.Transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(-200f, 90f), new Vector2(320f, 110f));
        var window = root.AddComponent<T>();
        window.windowContent = content.GameObject;
        window._header = header;
        window._description = description;
        window._yesButtonText = yes.GetComponentInChildren<Label>(true);
        window._yesButton = yes;
        window._noButton = no;
        return root;
    }
}
