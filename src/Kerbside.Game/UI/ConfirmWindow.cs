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
/// A yes / no dialog over the current window. Return held counts as yes; the back key closes it without
/// calling either answer.
/// </summary>
public class ConfirmWindow : BaseWindow
{
    public const string CLOSE_GAME_HEADER_KEY = "exitGame_header";
    public const string CLOSE_GAME_DESCRIPTION_KEY = "exitGame_description";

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
        var manager = WindowManager.Instance;
        if (manager == null || !manager.IsAlive)
        {
            Log.Error("[ConfirmWindow::ShowWindow] no window manager in this scene");
            return null;
        }
        var data = new ConfirmWindowShowSettings
        {
            headerText = headerText,
            descriptionText = descriptionText,
            yesButtonText = yesButtonText,
            onYesCallback = onYes,
            onNoCallback = onNo,
        };
        return manager.ShowWindow(typeof(ConfirmWindow), new WindowShowSettings(data)) as ConfirmWindow;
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

    protected override void Update()
    {
        if (isShown && Input.GetKey(Key.Return)) OnButtonYesClick();
    }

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
}
