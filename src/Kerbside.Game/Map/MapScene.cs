using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>
/// Turns a map's scenery into a playable map scene: the map controller at the spawn point, the traffic
/// hand-over, death zones that reset vehicles and, on touch builds, the on-screen controls.
/// </summary>
public static class MapScene
{
    public const string SpawnPointName = "SpawnPoint";
    public const string DeathZonePrefix = "DeathZone";

    /// <summary>A scene builder that builds the map with <paramref name="buildMap"/> and then adds the play to it.</summary>
    public static Action Playable(Func<GameObject> buildMap) => () => AddPlay(buildMap());

    private static readonly Common.Slot<System.Runtime.CompilerServices.StrongBox<Action<GameObject, GameController>>> _furnish =
        Common.GameState.Slot(static () => new System.Runtime.CompilerServices.StrongBox<Action<GameObject, GameController>>(static (_, _) => { }));

    /// <summary>A map was made playable: the interface side adds its windows and screen furniture here.</summary>
    public static event Action<GameObject, GameController> Furnish
    {
        add => Common.AtomicEvent.Add(ref _furnish.Value.Value!, value);
        remove => Common.AtomicEvent.Remove(ref _furnish.Value.Value!, value);
    }

    public static GameController AddPlay(GameObject map)
    {
        Races.SessionStatistics.Install();
        // Quality, units and volumes apply before the map's objects start, also when no start-up ran.
        MapOptions.Ensure();
        foreach (var collider in map.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!collider.IsTrigger || !collider.GameObject.Name.StartsWith(DeathZonePrefix, StringComparison.Ordinal)) continue;
            if (collider.GetComponent<DeathZoneTrigger>() == null) collider.AddComponent<DeathZoneTrigger>();
        }
        // A map may bring its own controller; what it leaves unset is filled in here.
        var controller = map.GetComponentInChildren<GameController>(includeInactive: true)
            ?? new GameObject(nameof(GameController)).AddComponent<GameController>();
        controller.spawnPoint ??= map.Name == SpawnPointName ? map.Transform : map.Transform.FindDeep(SpawnPointName);
        controller.playerControllerTemplate ??= PlayerController.LoadTemplate();
        controller.timeScaleText ??= TimeScaleLabel();
        if (controller.spawnPoint == null) Log.Warning($"[MapScene::AddPlay] map '{map.Name}' has no {SpawnPointName}; the car starts at the origin");
        if (map.GetComponentInChildren<TrafficController>(includeInactive: true) == null)
            new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        if (MobileUI.IsTouchBuild && map.GetComponentInChildren<MobileUI>(includeInactive: true) == null) OnScreenControls.Build();
        _furnish.Value.Value!(map, controller);
        return controller;
    }

    private static Label TimeScaleLabel()
    {
        var canvas = UIFactory.Canvas("MapHud", sortingOrder: 5);
        var label = UIFactory.Label("TimeScale", canvas.Transform, "", 34f, Color.White);
        label.RectTransform.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(500f, 60f));
        return label;
    }
}
