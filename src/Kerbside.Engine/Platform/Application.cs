namespace Kerbside.Engine;

/// <summary>Application and device facts.</summary>
public static partial class Application
{
    /// <summary>True when the on-screen (phone) controls and branches are wanted.</summary>
    public static bool IsMobile { get; set; }
    public static void Quit() => EngineLoop.RequestQuit();
}
