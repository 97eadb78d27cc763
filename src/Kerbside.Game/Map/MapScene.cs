using Kerbside.Engine;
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

    public static GameController AddPlay(GameObject map)
    {
        foreach (var collider in map.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!collider.IsTrigger || !collider.GameObject.Name.StartsWith(DeathZonePrefix, StringComparison.Ordinal)) continue;
            if (collider.GetComponent<DeathZoneTrigger>() == null) collider.AddComponent<DeathZoneTrigger>();
        }
        var spawn = map.Name == SpawnPointName ? map.Transform : map.Transform.FindDeep(SpawnPointName);
        var controller = new GameObject(nameof(GameController)).AddComponent<GameController>();
        controller.spawnPoint = spawn;
        controller.playerControllerTemplate = PlayerController.LoadTemplate();
        if (spawn == null) Log.Warning($"[MapScene::AddPlay] map '{map.Name}' has no {SpawnPointName}; the car starts at the origin");
        new GameObject(nameof(TrafficController)).AddComponent<TrafficController>();
        if (MobileUI.IsTouchBuild) OnScreenControls.Build();
        return controller;
    }
}
