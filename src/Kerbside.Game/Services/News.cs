using Kerbside.Game.Server;

namespace Kerbside.Game.Services;

/// <summary>One news item as the news window shows it.</summary>
public sealed class News
{
    public string Description { get; }
    public string ButtonName { get; }
    public string ButtonLink { get; }
    public string PictureLink { get; }
    public short Id { get; }
    public bool PictureActive { get; }

    /// <summary>From the server's record; the window's text is its note, not its description.</summary>
    public News(NewsInfo info)
        : this(info.Note ?? "", info.ButtonName ?? "", info.ButtonLink ?? "", info.PictureLink ?? "", info.Id, info.ActivePicture) { }

    public News(string description, string buttonName, string buttonLink, string pictureLink, short id, bool pictureActive)
    {
        Description = description;
        ButtonName = buttonName;
        ButtonLink = buttonLink;
        PictureLink = pictureLink;
        Id = id;
        PictureActive = pictureActive;
    }
}
