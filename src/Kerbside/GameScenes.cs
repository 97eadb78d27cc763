using Kerbside.Engine;

namespace Kerbside;

/// <summary>The scenes the executable knows, in build order.</summary>
public static class GameScenes
{
    public const string Empty = "Empty";

    public static string FirstScene => Empty;

    public static void RegisterAll()
    {
        SceneManager.Register(Empty, () => new GameObject("FrameCounter").AddComponent<FrameCounter>());
        Kerbside.Game.Vehicle.TestTrack.Register();
    }
}

/// <summary>Placeholder content until the start-up scene exists: counts frames.</summary>
public sealed class FrameCounter : Component
{
    public int Frames { get; private set; }
    protected override void Update() => Frames++;
}
