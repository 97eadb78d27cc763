/*
 * Shows one news item and loads its picture while the window is already open. Show wraps the item
 * as window data, OnShow fills the texts and starts the Download routine, and OnHide stops it. The
 * _download field holds the routine in progress and goes back to null when it ends, so a new show
 * or a hide can end the old wait. BuildTemplate makes the object tree and wires its parts to the
 * fields that the other methods read.
 */
using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.UI;

namespace Kerbside.Game.Services;

/// <summary>Show data of the news window: one news item.</summary>
public sealed class NewsWindowSettings(News item)
{
    public News Item { get; } = item;
}

/// <summary>One news item: its text, an optional picture fetched from its link, and a button that opens its https link.</summary>
public sealed class NewsWindow : BaseWindow
{
    public const string CloseKey = "ui.news.close";

    public Image? _image;
    public Label? _contentText;
    public Label? _buttonName;
    public Button? _button;
    public Button? _closeButton;
    public Label? _closeText;
    public News? _item;

    private Routine? _download;

    /// <summary>The picture shown, once it arrived and decoded.</summary>
    public Sprite? Picture => _image?.Sprite;

    /// <summary>
    /// NewsLoader.TryShow takes null as not shown and leaves its flag unset, so a later main menu
    /// load tries again.
    /// </summary>
    public static NewsWindow? Show(News news) => ShowWindow<NewsWindow>(new WindowShowSettings(new NewsWindowSettings(news)));

    protected override void Awake()
    {
        base.Awake();
        // A null button is skipped, so the fields must be filled before this runs or a click does
        // nothing.
        _button?.OnClick.AddListener(OnButtonClick);
        _closeButton?.OnClick.AddListener(Hide);
    }

    public override void OnLanguageChanged(string newLanguage)
    {
        base.OnLanguageChanged(newLanguage);
        if (_closeText != null) _closeText.Text = UILocalization.Get(CloseKey);
    }

    public override void OnShow(object? windowData)
    {
        _item = (windowData as NewsWindowSettings)?.Item;
        if (_item == null) return;
        if (_contentText != null) _contentText.Text = _item.Description;
        if (_buttonName != null) _buttonName.Text = _item.ButtonName;
        // The window may be shown again with another item; without this stop, the earlier item's
        // picture could arrive late and replace the new one.
        StopRoutine(_download);
        _download = null;
        if (_image == null) return;
        _image.Sprite = null;
        _image.GameObject.SetActive(_item.PictureActive);
        if (_item.PictureActive) _download = StartRoutine(Download(_item.PictureLink));
    }

    private IEnumerator Download(string link)
    {
        // Stopping this routine ends only the wait: the fetch gets no token from here and runs on
        // until it finishes or reaches its own time limit.
        var fetch = NewsPicture.Fetch(link);
        while (!fetch.IsCompleted) yield return null;
        // The task has completed, so Result does not block the frame.
        var (bytes, error) = fetch.Result;
        var texture = bytes != null ? UITexture.Decode("news_picture", bytes) : null;
        if (texture == null)
        {
            Log.Error("Fail get to connect:" + SecretRedactor.Address(link) + ".<b>Error:</b>" + (error ?? "not a picture"));
            _download = null;
            yield break;
        }
        // Frames may have passed since the request, so the image can be gone by now.
        if (_image != null && _image.IsAlive) _image.Sprite = Sprite.FromTexture(texture);
        _download = null;
    }

    public void OnButtonClick()
    {
        var link = _item?.ButtonLink;
        // Only a secure web page goes to the system; anything else stays closed.
        if (!string.IsNullOrEmpty(link) && Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps)
            Application.OpenUrl(uri.AbsoluteUri);
        else if (!string.IsNullOrEmpty(link))
            Log.Warning("[NewsWindow::OnButtonClick] not an https link: " + SecretRedactor.Address(link));
        // Closes after every click, also when the link was empty or refused.
        Hide();
    }

    public override void OnHide()
    {
        StopRoutine(_download);
        _download = null;
        base.OnHide();
    }

    public static GameObject BuildTemplate()
    {
        using var scope = TemplateScope.Begin();
        var (root, content, panel) = DialogTemplate.Frame("NewsWindow", new Vector2(1200f, 820f), DialogTemplate.OpaquePanel);
        var picture = UIFactory.Image("Picture", panel.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(720f, 360f), Color.White);
        picture.PreserveAspect = true;
        var text = UIFactory.Label("Text", panel.Transform, "", 38f, Color.White);
        text.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -110f), new Vector2(1080f, 200f));
        // Positions 380 apart at a width of 340 leave a gap of 40 between this button and Close.
        var button = UIFactory.Button("Link", panel.Transform, "", new Vector2(0.5f, 0f), new Vector2(-190f, 80f), new Vector2(340f, 100f));
        var close = UIFactory.Button("Close", panel.Transform, "", new Vector2(0.5f, 0f), new Vector2(190f, 80f), new Vector2(340f, 100f));
        var window = root.AddComponent<NewsWindow>();
        window.IsPopUp = true;
        window.windowContent = content.GameObject;
        window._image = picture;
        window._contentText = text;
        window._buttonName = button.GetComponentInChildren<Label>(true);
        window._button = button;
        window._closeButton = close;
        window._closeText = close.GetComponentInChildren<Label>(true);
        return root;
    }
}
