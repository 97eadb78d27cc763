using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>
/// The reward button's corner: the next day's reward picture, and a lit mark while it can be collected. Looks
/// again once a second, since the day becomes collectable while the garage is open.
/// </summary>
public sealed class DailyRewardBadge : Component
{
    public Image? _nextReward;
    public GameObject? _canBeCollectedIcon;

    private float _nextLook;
    private bool _subscribed;

    public bool IsCollectableShown => _canBeCollectedIcon != null && _canBeCollectedIcon.ActiveSelf;

    protected override void OnEnable()
    {
        if (!MainMenu.DailyWindowsAvailable) return;
        if (!_subscribed)
        {
            RewardManager.Instance.OnRewardCollected += Refresh;
            _subscribed = true;
        }
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_subscribed) RewardManager.Instance.OnRewardCollected -= Refresh;
    }

    protected override void Update()
    {
        if (!_subscribed || Time.RealtimeSinceStartup < _nextLook) return;
        Refresh();
    }

    public void Refresh()
    {
        _nextLook = Time.RealtimeSinceStartup + 1f;
        var manager = RewardManager.Instance;
        var next = RewardManager.GetDay(manager.AvailableRewardDayIndex);
        if (_nextReward != null) _nextReward.SpriteName = ItemIcons.For(next.type);
        var collectable = manager.IsDailyRewardAvailable;
        if (_canBeCollectedIcon != null && _canBeCollectedIcon.ActiveSelf != collectable) _canBeCollectedIcon.SetActive(collectable);
    }

    /// <summary>Puts the badge just right of a button: the picture, and the mark on its corner.</summary>
    public static DailyRewardBadge Build(Button button)
    {
        var icon = UIFactory.Image("NextReward", button.Transform, V(1f, 0.5f), V(50f, 0f), V(60f, 60f), Color.White, "currency_cash");
        icon.RaycastTarget = false;
        var mark = Box("Collectable", icon.Transform, V(1f, 1f), V(-4f, -4f), V(26f, 26f), Accent);
        mark.RaycastTarget = false;
        var badge = button.GameObject.AddComponent<DailyRewardBadge>();
        badge._nextReward = icon;
        badge._canBeCollectedIcon = mark.GameObject;
        return badge;
    }
}
