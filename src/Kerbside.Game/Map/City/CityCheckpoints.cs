/*
 * Builds the City's checkpoints from the markers already placed under the root. Build creates the
 * manager, runs Make on each marker's object, registers what comes back and then builds the races
 * in the same creation batch. Make adds a trigger volume and a floating sign, then the component
 * for the placement's kind with its own labels and settings. The sign helpers share one canvas
 * layout, measured in canvas units and scaled down to world size.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Economy;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>Turns the City's checkpoint placements into live checkpoints with world-space signs and one manager.</summary>
public static class CityCheckpoints
{
    public const string ManagerName = "CheckPointManager";
    /// <summary>Canvas units per metre of a sign.</summary>
    public const float SignScale = 0.02f;

    public static CheckPointManager Build(Transform root)
    {
        FlightController.Install();
        // Read only for what the getter does; the value itself is not needed here.
        _ = CheckPointGUIController.Instance;
        var markers = root.GameObject.GetComponentsInChildren<CheckpointMarker>(includeInactive: true);
        CheckPointManager manager;
        // The manager's list is filled before this batch closes, so checkpoints, manager and races
        // are all created within it.
        using (CreationBatch.Begin())
        {
            manager = new GameObject(ManagerName, root).AddComponent<CheckPointManager>();
            foreach (var marker in markers)
            {
                var checkPoint = Make(marker.GameObject, marker.Placement);
                // Make returns null for an unknown kind, and such a marker gets no entry in the
                // manager.
                if (checkPoint != null) manager.checkPoints.Add(checkPoint);
            }
            CityRaces.Build(root);
        }
        return manager;
    }

    /// <summary>Adds the volume, the kind and its sign to a placement's object.</summary>
    public static CheckPoint? Make(GameObject go, CheckpointPlacement placement)
    {
        // Make is public and can be called without Build, so it opens a batch of its own; called
        // from Build, the two are nested.
        using var batch = CreationBatch.Begin();
        // The camera's obstacle test masks this layer out, so driving through a volume does not
        // pull the lens in.
        go.Layer = Layers.IgnoreRaycast;
        var box = go.AddComponent<BoxCollider>();
        box.Size = placement.Size;
        box.IsTrigger = true;
        var trigger = go.AddComponent<Trigger>();
        var sign = Sign(go.Transform, placement.Size);

        CheckPoint checkPoint;
        switch (placement.Kind)
        {
            case CheckpointKind.Currency:
            {
                var cp = go.AddComponent<CurrencyCheckPoint>();
                // TryParse is case-sensitive and also accepts numbers and other member names, so
                // the parsed value is checked as well. "soft" fails the parse, is logged and
                // becomes Soft.
                if (!Enum.TryParse<CurrencyType>(placement.Currency, out var currency) || (currency != CurrencyType.Soft && currency != CurrencyType.Hard))
                {
                    Log.Error($"[CityCheckpoints::Make] checkpoint {placement.Id}: '{placement.Currency}' is not Soft or Hard");
                    currency = CurrencyType.Soft;
                }
                cp._currency = currency;
                cp._isForAds = placement.ForAds;
                // Both models are built at the same spot whatever the currency is; choosing
                // between them is left to the checkpoint component.
                cp._softModel = Badge(sign, "SoftModel", "$", new Color(0.35f, 0.85f, 0.35f), new Vector2(0, 40));
                cp._hardModel = Badge(sign, "HardModel", "+", new Color(0.95f, 0.75f, 0.2f), new Vector2(0, 40));
                cp._adIcon = Badge(sign, "AdIcon", "AD", Color.White, new Vector2(150, 90));
                cp._headerTexts.Add(SignLabel(sign, "Header", RaceLocale.Get("checkpoint.currency.header"), 44f, new Vector2(0, 100)));
                checkPoint = cp;
                break;
            }
            case CheckpointKind.Jump:
            {
                var cp = go.AddComponent<JumpCheckPoint>();
                cp._threshold = placement.Threshold;
                cp._reward = placement.Reward;
                AddChallengeSign(cp, sign, "checkpoint.jump.header");
                checkPoint = cp;
                break;
            }
            case CheckpointKind.Speed:
            {
                var cp = go.AddComponent<SpeedCheckPoint>();
                cp._threshold = placement.Threshold;
                cp._reward = placement.Reward;
                AddChallengeSign(cp, sign, "checkpoint.speed.header");
                checkPoint = cp;
                break;
            }
            default:
                Log.Error($"[CityCheckpoints::Make] checkpoint {placement.Id}: unknown kind {placement.Kind}");
                return null;
        }
        // Set after the switch because each kind needs them; the default case has already
        // returned, so checkPoint is assigned here.
        checkPoint._id = placement.Id;
        checkPoint._trigger = trigger;
        return checkPoint;
    }

    /// <summary>Header, the figure to beat and the payout: the sign of a jump or speed challenge.</summary>
    private static void AddChallengeSign(CheckPoint cp, Transform sign, string headerKey)
    {
        cp._headerTexts.Add(SignLabel(sign, "Header", RaceLocale.Get(headerKey), 44f, new Vector2(0, 100)));
        // Threshold and reward start empty, as this class only creates the labels and stores the
        // figures on the component. Rows 60 high at 100, 30 and -40 are 70 apart, so they do not
        // overlap.
        cp.thresholdTexts.Add(SignLabel(sign, "Threshold", "", 36f, new Vector2(0, 30)));
        cp.rewardTexts.Add(SignLabel(sign, "Reward", "", 36f, new Vector2(0, -40)));
    }

    /// <summary>A world canvas floating above the volume.</summary>
    internal static Transform Sign(Transform parent, Vector3 volume)
    {
        var go = new GameObject("Sign", parent);
        // Half the volume's height plus 2: a volume 4 high puts the sign 4 above the object's
        // origin.
        go.Transform.LocalPosition = new Vector3(0f, volume.Y * 0.5f + 2f, 0f);
        // Multiplies canvas units into world size, so the 400 by 260 rectangle below becomes 8 by
        // 5.2 when the parents are unscaled.
        go.Transform.LocalScale = new Vector3(SignScale, SignScale, SignScale);
        var rect = go.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(400f, 260f);
        go.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        return go.Transform;
    }

    internal static Label SignLabel(Transform sign, string name, string text, float size, Vector2 position)
    {
        var label = UIFactory.Label(name, sign, text, size, Color.White);
        // As wide as the whole sign, so a position with x 0 uses its full width.
        label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(400f, 60f));
        return label;
    }

    private static GameObject Badge(Transform sign, string name, string text, Color colour, Vector2 position)
    {
        var label = UIFactory.Label(name, sign, text, 48f, colour);
        label.RectTransform.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(120f, 60f));
        // Returns the object rather than the label, because the checkpoint holds its models and
        // icon as objects.
        return label.GameObject;
    }
}
