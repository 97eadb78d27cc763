using Kerbside.Engine;

namespace Kerbside.Game.Startup;

/// <summary>Build-time facts. The desktop build plays the editor; "--platform" and "--mobile" pick the phone branches.</summary>
public static class DefineHelper
{
    public enum Environment { Android = 1, Ios = 2, Editor = 3, WebGl = 4, NotSupport = 5 }

    public static Environment CurrentOs => Application.Platform switch
    {
        RuntimePlatform.Android => Environment.Android,
        RuntimePlatform.IPhone => Environment.Ios,
        RuntimePlatform.Web => Environment.WebGl,
        RuntimePlatform.Desktop => Environment.Editor,
        _ => Environment.NotSupport,
    };

    public static bool IsMobile => Application.IsMobile;

#if DEBUG
    public const bool IsDebug = true;
#else
    public const bool IsDebug = false;
#endif
}

public static class ApplicationHelper
{
    /// <summary>Asks the platform to end the application at the end of this frame.</summary>
    public static void Quit() => Application.Quit();
}
