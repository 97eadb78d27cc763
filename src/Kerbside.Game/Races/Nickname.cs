using System.Globalization;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Races;

/// <summary>
/// The name plate over a bot: its place from 200 m and its name from 50 m; a name once shown stays until the
/// bot is 200 m away, so it does not blink at the edge.
/// </summary>
public sealed class Nickname : Component
{
    public const float PlaceDistance = 200f;
    public const float NameDistance = 50f;
    public const int NickCount = 42;
    public const string NickKeyFormat = "race.nickname.{0}";
    public const float PlateHeight = 2.2f;
    public const float PlateScale = 0.012f;

    private static readonly string[] PlaceTexts = { "1", "2", "3", "4", "5", "6", "7", "8" };

    public Label? _place;
    public Label? _name;
    public GameObject? _plate;

    private int _shownIndex = -1;

    public string NickText { get; private set; } = "";
    public int NickNumber { get; private set; }
    public bool PlaceShown => _place != null && _place.GameObject.ActiveSelf;
    public bool NameShown => _name != null && _name.GameObject.ActiveSelf;

    /// <summary>A plate above <paramref name="car"/> with a nickname drawn at random, none shown until the first update.</summary>
    public static Nickname Attach(CarController car)
    {
        var go = new GameObject("NickName", car.Transform);
        go.Transform.LocalPosition = new Vector3(0f, car.Bounds.Size.Y + PlateHeight * 0.5f, 0f);
        go.Transform.LocalScale = new Vector3(PlateScale, PlateScale, PlateScale);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(360f, 160f);
        go.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var nick = go.AddComponent<Nickname>();
        nick._plate = go;
        nick._place = UIFactory.Label("Place", go.Transform, "", 72f, new Color(1f, 0.85f, 0.2f));
        nick._place.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(360f, 80f));
        nick._name = UIFactory.Label("Name", go.Transform, "", 48f, Color.White);
        nick._name.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -35f), new Vector2(360f, 60f));
        nick.Draw();
        nick._place.GameObject.SetActive(false);
        nick._name.GameObject.SetActive(false);
        return nick;
    }

    /// <summary>Draws a nickname no other live plate carries.</summary>
    public void Draw()
    {
        var taken = new HashSet<int>();
        foreach (var other in GameObject.FindObjectsOfType<Nickname>())
            if (other != this) taken.Add(other.NickNumber);
        var n = Rng.Range(1, NickCount + 1);
        for (var tries = 0; tries < NickCount && taken.Contains(n); tries++) n = n % NickCount + 1;
        NickNumber = n;
        NickText = RaceLocale.Get(string.Format(CultureInfo.InvariantCulture, NickKeyFormat, n));
        if (_name != null) _name.Text = NickText;
    }

    /// <summary>The bot's place (0-based index in the race order) and its squared distance from the player.</summary>
    public void UpdateNick(int index, float sqrDistance)
    {
        var placeShown = sqrDistance < PlaceDistance * PlaceDistance;
        var nameShown = placeShown && (sqrDistance < NameDistance * NameDistance || NameShown);
        if (_place != null)
        {
            if (_place.GameObject.ActiveSelf != placeShown) _place.GameObject.SetActive(placeShown);
            if (index != _shownIndex)
            {
                _shownIndex = index;
                // Texts of the usual places are kept, so a steady race writes no new strings.
                _place.Text = index >= 0 && index < PlaceTexts.Length ? PlaceTexts[index] : (index + 1).ToString(CultureInfo.InvariantCulture);
            }
        }
        if (_name != null && _name.GameObject.ActiveSelf != nameShown) _name.GameObject.SetActive(nameShown);
    }

    /// <summary>Turns the plate to the camera, upright.</summary>
    protected override void LateUpdate()
    {
        // A plate showing nothing (the bot too far for its place) need not turn.
        if (_plate == null || !(PlaceShown || NameShown)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var away = Transform.Position - cam.Transform.Position;
        away.Y = 0f;
        if (away.LengthSquared() > 1e-6f) Transform.Rotation = Quat.LookRotation(Vector3.Normalize(away));
    }
}
