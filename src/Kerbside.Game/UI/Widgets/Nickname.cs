using System.Globalization;
using Kerbside.Engine;
using System.Numerics;
using Kerbside.Engine.UI;

namespace Kerbside.Game.UI;

/// <summary>
/// The floating plate over a race member: its place and a nickname. Near it shows both, farther only the
/// place, far away nothing. Distances are compared squared.
/// </summary>
public sealed class Nickname : Component
{
    public const float SmallDistance = 2500f;
    public const float MiddleDistance = 40000f;
    public const string UnknownPlace = "N";

    /// <summary>Seventy names, plain words and made-up handles.</summary>
    public static readonly string[] Nicknames =
    {
        "Colonel", "Silver", "Brass", "Fluffy", "Magnificent", "Predator", "Hammerforged", "Fullmetal", "Stealthy", "Leopard",
        "Cheetah", "Inquisitor", "Beaver", "Grizzly", "Dynamite", "Jester", "Nitro", "Piston", "Drifter", "Gearhead",
        "Redline", "Apex", "Burnout", "Chicane", "Sidewinder", "Turbo", "Cobra", "Falcon", "Blizzard", "Tornado",
        "Maverick", "Outlaw", "Ranger", "Viper", "Comet", "Rocket", "Phantom", "Shadow", "Thunder", "Lightning",
        "Wolfpack", "Ironclad", "Rustbucket", "Sparkplug", "Crankshaft", "Camshaft", "Clutchkick", "Skidmark", "Overdrive", "Dragster",
        "Night_Owl", "xXSpeedXx", "Kerb_Hopper", "LateBraker", "GhostRider99", "Tofu_Boy", "Mr_Sideways", "Grandpa_Gas", "Lady_Luck", "TurboTurtle",
        "DonutKing", "ApexHunter", "Slipstream", "Backfire", "Redbaron", "Gravel_Rash", "NoBrakes", "Hotshoe", "Wheelspin", "Full_Lock",
    };

    public List<Label> _nick = new();
    public List<Label> _place = new();

    private static readonly string[] Places = Enumerable.Range(1, 32).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public string Nick { get; private set; } = "";
    public bool PlaceShown { get; private set; } = true;
    public bool NickShown { get; private set; } = true;

    protected override void Awake()
    {
        SetPlaceText(UnknownPlace);
        SetNickText(Nicknames[Rng.Range(0, Nicknames.Length)]);
    }

    /// <summary>Place index (0 = first) and the squared distance to the viewer.</summary>
    public void UpdateNick(int index, float distance)
    {
        SetPlaceText(index >= 0 && index < Places.Length ? Places[index] : (index + 1).ToString(CultureInfo.InvariantCulture));
        if (distance < SmallDistance)
        {
            ActivatePlaceText(true);
            ActivateNickText(true);
        }
        else if (distance < MiddleDistance) ActivatePlaceText(true);
        else
        {
            ActivatePlaceText(false);
            ActivateNickText(false);
        }
    }

    public void SetPlaceText(string text)
    {
        foreach (var label in _place) label.Text = text;
    }

    public void SetNickText(string text)
    {
        Nick = text;
        foreach (var label in _nick) label.Text = text;
    }

    public void ActivatePlaceText(bool active)
    {
        PlaceShown = active;
        foreach (var label in _place) label.GameObject.SetActive(active);
    }

    public void ActivateNickText(bool active)
    {
        NickShown = active;
        foreach (var label in _nick) label.GameObject.SetActive(active);
    }
}

/// <summary>Builds a name plate: a small world-space canvas with the place over the nickname.</summary>
public static class NicknamePlate
{
    public const float Scale = 0.015f;

    /// <summary>A plate <paramref name="height"/> metres above <paramref name="parent"/> (a race member's car).</summary>
    public static Nickname Build(Transform parent, float height = 2.2f)
    {
        var go = new GameObject("NamePlate", parent);
        go.Transform.LocalPosition = new Vector3(0f, height, 0f);
        go.Transform.LocalScale = new Vector3(Scale, Scale, Scale);
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(360f, 160f);
        go.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var place = UIFactory.Label("Place", go.Transform, Nickname.UnknownPlace, 64f, new Color(1f, 0.82f, 0.25f));
        place.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(360f, 70f));
        var nick = UIFactory.Label("Nick", go.Transform, "", 44f, Color.White);
        nick.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(360f, 60f));
        Nickname plate;
        using (CreationBatch.Begin())
        {
            plate = go.AddComponent<Nickname>();
            plate._place.Add(place);
            plate._nick.Add(nick);
        }
        return plate;
    }
}
