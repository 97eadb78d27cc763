using Kerbside.Engine;

namespace Kerbside.Game.Map;

/// <summary>Keeps its object only on the listed platforms.</summary>
public sealed class PlatformObjectActivator : Component
{
    public enum Platform
    {
        IOS = 0,
        Android = 1,
        /// <summary>The browser player, and the desktop build that stands in for the editor.</summary>
        WebGL = 2,
        Other = 3,
    }

    public List<Platform> platform = new();

    public static Platform Current => Application.Platform switch
    {
        RuntimePlatform.IPhone => Platform.IOS,
        RuntimePlatform.Android => Platform.Android,
        RuntimePlatform.Web or RuntimePlatform.Desktop => Platform.WebGL,
        _ => Platform.Other,
    };

    protected override void Start()
    {
        GameObject.SetActive(false);
        if (platform.Contains(Current)) GameObject.SetActive(true);
    }
}
