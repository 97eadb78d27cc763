using System.Collections;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Ads;

/// <summary>
/// The desktop's advertising network: house advertisements of our own. A full-screen card with one of the game's
/// tips runs for <see cref="AdSeconds"/> of real time; an interstitial can be skipped after
/// <see cref="SkipAfterSeconds"/>, a rewarded one can be closed at any time but pays only when watched to the end.
/// The game is muted while a card runs and gets back the volume it had when the card started.
/// </summary>
public sealed class HouseAdsManager : AdsManager
{
    public const float AdSeconds = 6f;
    public const float SkipAfterSeconds = 3f;
    /// <summary>The tips the cards show, in turn.</summary>
    public static readonly string[] TipKeys =
        ["ads.house.tip.1", "ads.house.tip.2", "ads.house.tip.3", "ads.house.tip.4", "ads.house.tip.5", "ads.house.tip.6"];
    public const string HeaderKey = "ads.house.header";
    public const string SkipKey = "ads.house.skip";
    public const string CloseKey = "ads.house.close";
    public const string RewardedKey = "ads.house.rewarded";
    public const string BannerKey = "ads.house.banner";

    private bool _ready;
    private int _tip;
    private GameObject? _banner;
    private HouseAdCard? _card;

    /// <summary>The card on screen, or null.</summary>
    public HouseAdCard? Card => _card != null && _card.IsAlive ? _card : null;

    public GameObject? BannerObject => _banner;

    public override bool IsLoadedBanner => _ready;

    public override bool IsSupportAndReady(AdType adType) => _ready && Card == null && adType is AdType.Rewarded or AdType.Skippable;

    public override void Init(Action callback)
    {
        _ready = true;
        callback();
    }

    public override void ShowRewarded(Action? successCallback, Action? failCallback)
    {
        if (!IsSupportAndReady(AdType.Rewarded))
        {
            failCallback?.Invoke();
            return;
        }
        Open(rewarded: true, watched =>
        {
            AdsHooks.RewardedClosed(watched);
            if (watched) successCallback?.Invoke();
            else failCallback?.Invoke();
        });
    }

    public override void ShowSkipped(Action? callback)
    {
        if (!IsSupportAndReady(AdType.Skippable))
        {
            callback?.Invoke();
            return;
        }
        Open(rewarded: false, _ => callback?.Invoke());
    }

    private void Open(bool rewarded, Action<bool> closed)
    {
        var tipKey = TipKeys[_tip % TipKeys.Length];
        _tip++;
        _card = HouseAdCard.Build(rewarded, tipKey, closed);
    }

    public override void LoadBanner(Action? loaded)
    {
        // Nothing to fetch: the house banner is ready once the network is.
        if (_ready) loaded?.Invoke();
    }

    public override void ShowBanner()
    {
        if (_banner == null || !_banner.IsAlive) _banner = BuildBanner();
        _banner.SetActive(true);
    }

    public override void HideBanner()
    {
        if (_banner != null && _banner.IsAlive) _banner.SetActive(false);
    }

    private static GameObject BuildBanner()
    {
        var canvas = UIFactory.Canvas("HouseBanner", sortingOrder: 60);
        var strip = UIFactory.Image("Strip", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(640f, 60f), new Color(0.1f, 0.12f, 0.16f, 0.92f));
        strip.RaycastTarget = false;
        var text = UIFactory.Label("Text", strip.Transform, LocalizationController.Get(BannerKey), 28f, new Color(1f, 0.84f, 0.3f));
        text.RaycastTarget = false;
        return canvas.GameObject;
    }
}

/// <summary>The full-screen card of a house advertisement; closes itself and reports whether it was watched to the end.</summary>
public sealed class HouseAdCard : Component
{
    public Button? _closeButton;
    public Label? _closeLabel;
    public Label? _countdown;

    private bool _rewarded;
    private Action<bool>? _closed;
    private float _startedAt;
    private float _volumeAtStart;
    private bool _ended;

    public bool Rewarded => _rewarded;

    /// <summary>Real seconds the card has been on screen.</summary>
    public float Elapsed => Time.RealtimeSinceStartup - _startedAt;

    /// <summary>Whether the close button works now: a rewarded card always, an interstitial after the skip delay.</summary>
    public bool CanClose => _rewarded || Elapsed >= HouseAdsManager.SkipAfterSeconds;

    internal static HouseAdCard Build(bool rewarded, string tipKey, Action<bool> closed)
    {
        var canvas = UIFactory.Canvas("HouseAd", sortingOrder: 100);
        SceneManager.DontDestroyOnLoad(canvas.GameObject);
        var back = UIFactory.Image("Back", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000f, 4000f), new Color(0.05f, 0.06f, 0.09f, 1f));
        back.RaycastTarget = true;
        var header = UIFactory.Label("Header", canvas.Transform, LocalizationController.Get(HouseAdsManager.HeaderKey), 64f, new Color(1f, 0.84f, 0.3f));
        Place(header, new Vector2(0f, 220f), new Vector2(1400f, 100f));
        var tip = UIFactory.Label("Tip", canvas.Transform, LocalizationController.Get(tipKey), 44f, Color.White);
        Place(tip, new Vector2(0f, 40f), new Vector2(1400f, 200f));
        var note = UIFactory.Label("Note", canvas.Transform, rewarded ? LocalizationController.Get(HouseAdsManager.RewardedKey) : "", 30f, new Color(0.7f, 0.75f, 0.8f));
        Place(note, new Vector2(0f, -120f), new Vector2(1400f, 60f));
        var countdown = UIFactory.Label("Countdown", canvas.Transform, "", 36f, new Color(0.7f, 0.75f, 0.8f));
        Place(countdown, new Vector2(0f, -200f), new Vector2(600f, 60f));
        var close = UIFactory.Button("Close", canvas.Transform, "", new Vector2(1f, 1f), new Vector2(-180f, -70f), new Vector2(300f, 90f));

        var card = canvas.GameObject.AddComponent<HouseAdCard>();
        card._rewarded = rewarded;
        card._closed = closed;
        card._countdown = countdown;
        card._closeButton = close;
        card._closeLabel = close.GetComponentInChildren<Label>(true);
        card._startedAt = Time.RealtimeSinceStartup;
        card._volumeAtStart = AudioListener.Volume;
        AudioListener.Volume = 0f;
        close.OnClick.AddListener(card.OnCloseClick);
        card.Refresh();
        return card;
    }

    private static void Place(Label label, Vector2 position, Vector2 size)
    {
        label.RaycastTarget = false;
        var rect = label.GetComponent<RectTransform>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
    }

    protected override void Update()
    {
        if (_ended) return;
        if (Elapsed >= HouseAdsManager.AdSeconds)
        {
            End(watched: true);
            return;
        }
        Refresh();
    }

    private int _shownSeconds = -1;
    private bool _shownClose;

    private void Refresh()
    {
        var left = (int)MathF.Ceiling(HouseAdsManager.AdSeconds - Elapsed);
        if (left != _shownSeconds && _countdown != null)
        {
            _shownSeconds = left;
            _countdown.Text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        var canClose = CanClose;
        if (canClose == _shownClose && _closeLabel != null && _closeLabel.Text.Length > 0) return;
        _shownClose = canClose;
        if (_closeButton != null) _closeButton.Interactable = canClose;
        if (_closeLabel != null)
        {
            _closeLabel.Text = LocalizationController.Get(_rewarded ? HouseAdsManager.CloseKey : HouseAdsManager.SkipKey);
            _closeLabel.Color = canClose ? Color.White : new Color(1f, 1f, 1f, 0.4f);
        }
    }

    /// <summary>Close now: an interstitial only after the skip delay; a rewarded card closed early pays nothing.</summary>
    public void OnCloseClick()
    {
        if (_ended || !CanClose) return;
        End(watched: Elapsed >= HouseAdsManager.AdSeconds);
    }

    private void End(bool watched)
    {
        _ended = true;
        AudioListener.Volume = _volumeAtStart;
        Destroy(GameObject);
        var closed = _closed;
        _closed = null;
        closed?.Invoke(watched);
    }
}
