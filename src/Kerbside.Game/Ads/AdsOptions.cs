namespace Kerbside.Game.Ads;

/// <summary>Switches of the advertising call places, from the remote configuration; every key it lacks keeps its default.</summary>
public sealed class AdsOptions
{
    public bool BeforeBattle { get; set; } = true;
    public bool AfterBattle { get; set; } = true;
    public bool Settings { get; set; } = true;
    public bool TimerInGame { get; set; } = true;
    public bool BannerReShowing { get; set; }
}
