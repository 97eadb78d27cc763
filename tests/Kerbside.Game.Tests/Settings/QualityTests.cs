/*
 * Checks how a graphics quality level reaches the scene: objects switched off outside their range,
 * shadow resolution, camera cull distances, replaced materials and the number of draw calls. The
 * level is shared static state in QualityController, changed directly, through Apply or through
 * the Quality option. Scene components are created and configured first, and a Frame then lets
 * them take up the current level.
 */
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.Settings;

public sealed class QualityTests : GameTest
{
    public override void Dispose()
    {
        // The quality option also sets the engine's static level, so it is returned to 2 after
        // each test.
        QualitySettings.SetQualityLevel(2);
        base.Dispose();
    }

    /// <summary>
    /// Builds an object that is meant to work from one level up to another. The caller has to run a
    /// Frame before checking the result.
    /// </summary>
    private static SetupObjectQualityEffects Effect(GraphicsQualityLevel from, GraphicsQualityLevel to, SetupObjectQualityEffects.Type type = SetupObjectQualityEffects.Type.ActivateObject)
    {
        var go = new GameObject("Effect");
        // The shadow variant works on a Light of the same object, so the light is added before the
        // effect.
        if (type == SetupObjectQualityEffects.Type.LightShadows) go.AddComponent<Light>().Type = LightType.Point;
        var e = go.AddComponent<SetupObjectQualityEffects>();
        e.type = type;
        e.workQuality = from;
        e.workQualityTo = to;
        return e;
    }

    [Fact]
    public void AnObjectForMediumUpIsOffAtLow_AndStaysOffAtHigh()
    {
        // The test sets no level itself and depends on the starting one being below Medium.
        var e = Effect(GraphicsQualityLevel.Medium, GraphicsQualityLevel.VeryHigh);
        Frame();
        Assert.False(e.GameObject.ActiveSelf);
        QualityController.Apply(GraphicsQualityLevel.High);
        // High lies inside the range, yet an object that has been switched off is not switched on
        // again by a level change.
        Assert.False(e.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(GraphicsQualityLevel.Low, false, ShadowResolution.Low)]
    [InlineData(GraphicsQualityLevel.Medium, true, ShadowResolution.Low)]
    [InlineData(GraphicsQualityLevel.High, true, ShadowResolution.Medium)]
    [InlineData(GraphicsQualityLevel.VeryHigh, true, ShadowResolution.Medium)]
    public void ALightForMediumUpGetsLowShadowsAtMediumAndMediumAbove(GraphicsQualityLevel level, bool active, ShadowResolution shadows)
    {
        // Set before the effect exists, so that its first frame already runs at the level under
        // test.
        QualityController.CurrentQualityLevel.Value = level;
        var e = Effect(GraphicsQualityLevel.Medium, GraphicsQualityLevel.VeryHigh, SetupObjectQualityEffects.Type.LightShadows);
        var light = e.GetComponent<Light>()!;
        // VeryHigh is not expected in any case, so a light that was never adjusted would fail.
        light.ShadowResolution = ShadowResolution.VeryHigh;
        Frame();
        Assert.Equal(active, e.GameObject.ActiveSelf);
        // At Low the object is off, so its shadow resolution is left unchecked.
        if (active) Assert.Equal(shadows, light.ShadowResolution);
    }

    [Fact]
    public void ACameraCullsItsSpecialLayerAtItsDistance_AndTheOthersAtTheBase_FromTheStart()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var q = cam.AddComponent<SetupCameraQuality>();
        q.baseDistance = 300f;
        // Only layer 8 has its own distance; layers 0 and 31 represent those that fall back to
        // baseDistance. No level is applied, so the first frame alone must set the distances.
        q.specialDistances = new[] { new SetupCameraQuality.LayerCullingDistances { layerIndex = 8, distance = 50f } };
        Frame();
        Assert.Equal(50f, cam.GetCullDistance(8));
        Assert.Equal(300f, cam.GetCullDistance(0));
        Assert.Equal(300f, cam.GetCullDistance(31));
    }

    [Fact]
    public void ASetWithOnlyALowVariantUsesItAtEveryLevel_AndChangesTheSharedOriginalInPlace()
    {
        var original = new Material("Road", Color.White);
        var low = new Material("Road.low", new Color(0.2f, 0.2f, 0.2f), ShaderKind.Unlit);
        // The set holds no variant besides the low one, so there is nothing else to choose at
        // higher levels.
        var set = GlobalMaterialSet.Build(original, low);
        var replacer = new GameObject("Replacer").AddComponent<SetupMaterialReplacer>();
        replacer._setups = new[] { new SetupMaterialReplace { MaterialSets = { set } } };
        foreach (var level in Enum.GetValues<GraphicsQualityLevel>())
        {
            QualityController.Apply(level);
            // Shader and colour are written into the original material, so whatever refers to it
            // changes too, while its name stays "Road".
            Assert.Equal(ShaderKind.Unlit, original.Shader);
            Assert.Equal(low.Color, original.Color);
            Assert.Equal("Road", original.Name);
        }
    }

    [Fact]
    public void TheQualityOptionPublishesTheLevel_AdaptsTheScene_AndSetsTheEngineLevel()
    {
        var e = Effect(GraphicsQualityLevel.High, GraphicsQualityLevel.VeryHigh);
        // Starts inside the range so that the object is seen active first; otherwise finding it
        // inactive later would prove nothing.
        QualityController.CurrentQualityLevel.Value = GraphicsQualityLevel.VeryHigh;
        Frame();
        Assert.True(e.GameObject.ActiveSelf);
        var options = new OptionsController();
        options.Init("q0");
        // One assignment has to reach the published level, the existing scene object and the
        // engine level, all checked below.
        options.Quality.Value = GraphicsQualityLevel.Medium;
        Assert.Equal(GraphicsQualityLevel.Medium, QualityController.CurrentQualityLevel.Value);
        Assert.True(QualityController.IsLow == false);
        Assert.False(e.GameObject.ActiveSelf);
        Assert.Equal(1, QualitySettings.Level);
    }

    /// <summary>Draw calls of the City from its spawn, headless, at one level chosen before it loads.</summary>
    private int CityDrawCalls(GraphicsQualityLevel level)
    {
        // The map reads the options as it loads; the player's choice is what it draws by.
        Kerbside.Game.Map.MapOptions.Ensure();
        // The shared controller must be initialised by now, because assigning an option before
        // Init throws.
        OptionsController.Instance.Quality.Value = level;
        MapHud.Connect();
        CityScene.Register();
        // The helper runs twice in one test, and the registration from the first run may still be
        // there.
        if (!Kerbside.Game.Vehicle.VehicleContent.IsRegistered) Kerbside.Game.Vehicle.VehicleContent.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        Frames(3);
        var calls = Graphics.Stats.DrawCalls;

        // An empty scene would count 0 calls and let the comparison of low with high pass for the
        // wrong reason.
        Assert.True(calls > 0);
        return calls;
    }

    [Fact]
    public void TheLowestLevelDrawsLessOfTheCityThanTheHighest()
    {
        var low = CityDrawCalls(GraphicsQualityLevel.Low);
        var high = CityDrawCalls(GraphicsQualityLevel.VeryHigh);
        // Only the order of the two counts is checked, so changes to the city's content do not
        // break the test.
        Assert.True(low < high, $"low {low} draw calls, very high {high}");
    }
}
