using Kerbside.Game.Server;

namespace Kerbside.Game.Startup;

/// <summary>
/// How long start-up waits for the network. The configuration and the news together stay well inside ten seconds
/// whatever the network does, so the main menu always comes.
/// </summary>
public static class StartupLimits
{
    /// <summary>The configuration document: one attempt.</summary>
    public static readonly RequestLimits Config = new(1, 0f, TimeSpan.FromSeconds(3));

    /// <summary>The news: two quick attempts.</summary>
    public static readonly RequestLimits News = new(2, 0.5f, TimeSpan.FromSeconds(2));

    /// <summary>Seconds a step may take beyond its requests before it is failed (or, for the news, given up).</summary>
    public const double StepSlack = 2.0;

    public static double Budget(RequestLimits limits) =>
        limits.Attempts * limits.AttemptTimeout.TotalSeconds + Math.Max(0, limits.Attempts - 1) * limits.RetryPause + StepSlack;
}
