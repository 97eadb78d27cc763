using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Garage;
using static Kerbside.Game.UI.MenuWidgets;

namespace Kerbside.Game.UI;

/// <summary>The three rating bars of a car: speed, handling, acceleration, with its upgrade levels counted in.</summary>
public sealed class UpgradeScales : Component
{
    /// <summary>The bars' full scale: the best base rating plus four levels of both drivetrain upgrades.</summary>
    public const float MaxRating = 18f;

    public const string SpeedKey = "ui.garage.rating.speed";
    public const string HandlingKey = "ui.garage.rating.handling";
    public const string AccelerationKey = "ui.garage.rating.acceleration";

    public Slider? _speed;
    public Slider? _handling;
    public Slider? _acceleration;

    public VisualScalesSet Shown { get; private set; }

    public void SetCarValues(int carId)
    {
        var set = VisualScalesSet.ForCar(carId);
        Shown = set;
        if (_speed != null) _speed.Value = set.Speed;
        if (_handling != null) _handling.Value = set.Handling;
        if (_acceleration != null) _acceleration.Value = set.Acceleration;
    }

    /// <summary>Three captioned bars stacked in a <paramref name="width"/> wide block.</summary>
    public static UpgradeScales Build(Transform parent, Placement at, float width)
    {
        var block = UIFactory.Rect("Scales", parent, at.Anchor, at.Position, V(width, 170f));
        var scales = block.GameObject.AddComponent<UpgradeScales>();
        var texts = MenuTexts.On(block.GameObject);
        scales._speed = Row(texts, block.Transform, 55f, SpeedKey, width);
        scales._handling = Row(texts, block.Transform, 0f, HandlingKey, width);
        scales._acceleration = Row(texts, block.Transform, -55f, AccelerationKey, width);
        return scales;
    }

    private static Slider Row(MenuTexts texts, Transform block, float y, string key, float width)
    {
        texts.Add(Text("Caption", block, V(0f, 0.5f), V(width * 0.18f, y), V(width * 0.36f, 44f), 30f, Color.White, TextAnchor.MiddleLeft), key);
        return Bar(key, block, V(0.5f, 0.5f), V(width * 0.17f, y), V(width * 0.6f, 18f), MaxRating, Accent);
    }
}

/// <summary>Where a block sits in its parent: anchor and offset.</summary>
public readonly record struct Placement(System.Numerics.Vector2 Anchor, System.Numerics.Vector2 Position);
