using Kerbside.Engine;

namespace Kerbside.Game.Vehicle;

/// <summary>Binds the player's input and the other player-side components to the car the map spawned.</summary>
public sealed class PlayerController : InitializePlayer
{
    public const string TemplatePath = "Player/PlayerController";

    public List<InitializePlayer> InitializeObjects = new();

    /// <summary>The player's controller template: the controller with the player's input.</summary>
    public static PlayerController? LoadTemplate()
    {
        if (Resources.LoadTemplate(TemplatePath) == null) Resources.RegisterTemplate(TemplatePath, () => Create().GameObject);
        return Resources.LoadTemplate(TemplatePath)?.GetComponent<PlayerController>();
    }

    public override bool Initialize(VehicleController? vehicle)
    {
        if (!base.Initialize(vehicle))
        {
            Destroy(GameObject);
            return false;
        }
        foreach (var part in InitializeObjects)
            if (part != null && !ReferenceEquals(part, this)) part.Initialize(vehicle);
        return true;
    }

    /// <summary>A controller with the player's input on it and the dashboard under it.</summary>
    public static PlayerController Create()
    {
        var go = new GameObject(nameof(PlayerController));
        var controller = go.AddComponent<PlayerController>();
        controller.InitializeObjects.Add(go.AddComponent<UserInput>());
        controller.InitializeObjects.Add(DashboardLayout.Build(MobileUI.IsTouchBuild, go.Transform));
        return controller;
    }
}
