/*
 * Checks the content files for handling, car tuning and surfaces, and the components that use them
 * or depend on a vehicle or body. No track or car is needed, so the tests load settings directly
 * or create bare objects and run single frames. Messages collected in Logged count as results too:
 * loading shipped content must log no warning, while broken setups must log a specific error.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class SettingsAndSurfaceTests : GameTest
{
    [Fact]
    public void HandlingSets_LoadByPath_FromTheContentFiles()
    {
        var drift = Resources.Load<MainCarSettings>(HandlingPaths.Drift);
        var front = Resources.Load<WheelColliderSettings>(HandlingPaths.FrontDrift);
        var rear = Resources.Load<WheelColliderSettings>(HandlingPaths.RearDrift);
        Assert.NotNull(drift);
        Assert.NotNull(front);
        Assert.NotNull(rear);
        Assert.Equal("Vehicle/CarSettings/Main/Drift", HandlingPaths.Drift);
        Assert.True(drift!.Steer.MaxAngle > 25f);
        // Zero traction control leaves the torque uncut however much the drive wheels slip, which
        // a drift needs.
        Assert.Equal(0f, drift.Steer.TCS);
        Assert.True(rear!.SidewaysFriction.ExtremumValue < front!.SidewaysFriction.ExtremumValue, "the tail lets go first in drift mode");
        Assert.True(front.SuspensionSpring.Spring > 0f);
        // A value the loader complains about fails the test here even if the checks above pass.
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void CarTuning_ReadsEveryCatalogueFile()
    {
        // The ids are listed by hand, so a new catalogue car must be added here to be covered.
        foreach (var id in new[] { 1, 2, 3, 4, 5, 6 })
        {
            var t = CarTuning.Load(id);
            Assert.NotNull(t);
            Assert.False(string.IsNullOrEmpty(t!.VehicleName));
            Assert.True(t.Engine.MaxMotorTorque > 150f);
            Assert.True(t.Gearbox.GearsRatio.Length >= 5);
            Assert.True(t.Front.SteerPercent > 0f);
            Assert.True(t.Rear.HandBrake);
            Assert.True(t.Engine.MotorTorqueFromRpmCurve.Length > 2);
            Assert.Equal(0f, t.CenterOfMass.Z);
        }
        Assert.Equal(DriveLayout.All, CarTuning.Load(5)!.Drive);
        Assert.Equal(BodyStyle.Muscle, CarTuning.Load(1)!.Body.Style);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SurfaceTable_NamesItsLayers_WithItsOwnGripEach()
    {
        var table = SurfaceTable.Load()!;
        var byCaption = table.Surfaces.ToDictionary(s => s.Caption);
        Assert.Equal(Layers.Road, byCaption["Asphalt"].Layer);
        Assert.Equal(Layers.Grass, byCaption["Grass"].Layer);
        Assert.Equal(Layers.Dirt, byCaption["Dirt"].Layer);
        Assert.Equal(Layers.NameToLayer("Kerb"), byCaption["Kerb"].Layer);
        // If the name lookup failed, both sides of the comparison above could hold the same
        // failure value; this rules out zero and negative layers.
        Assert.True(byCaption["Kerb"].Layer > 0);
        // Four distinct values mean that no two of these surfaces share their grip.
        Assert.Equal(4, new[] { "Asphalt", "Kerb", "Grass", "Dirt" }.Select(c => byCaption[c].Stiffness).Distinct().Count());
        Assert.Same(byCaption["Asphalt"], table.DefaultConfig);
    }

    [Fact]
    public void TwoSurfacesForOneLayer_LogTheLayer_KeepTheFirst_AndBuildTheRest()
    {
        var first = new SurfaceConfig { Caption = "A", Layer = 10, Stiffness = 1f };
        var second = new SurfaceConfig { Caption = "B", Layer = 10, Stiffness = 0.2f };
        var grass = new SurfaceConfig { Caption = "G", Layer = 11, Stiffness = 0.6f };
        // The duplicate stands in the middle, so finding grass in the map proves that building
        // went on after the error.
        var map = SurfaceDetector.BuildMap([first, second, grass]);
        Assert.Same(first, map[10]);
        Assert.Same(grass, map[11]);
        var error = Assert.Single(Logged, e => e.Level == LogLevel.Error);
        Assert.Contains("layer 10", error.Message);
        Assert.StartsWith("[SurfaceDetector::Awake]", error.Message);
    }

    [Fact]
    public void Detector_UnknownLayer_GetsTheDefault()
    {
        var table = SurfaceTable.Load()!;
        var d = SurfaceDetector.CreateFromTable(table);
        Assert.Same(d, SurfaceDetector.Instance);
        Assert.Equal("Grass", d.GetConfig(Layers.Grass).Caption);
        // Layer 30 has no surface of its own, so the lookup falls back to the default instead of
        // returning null.
        Assert.Same(d.DefaultConfig, d.GetConfig(30));
        // The static lookup gives the same fallback through the current instance, which
        // CreateFromTable has set.
        Assert.Equal("Asphalt", SurfaceDetector.ConfigFor(30).Caption);
    }

    [Fact]
    public void SetCOMRB_WithoutABody_ReportsAndRemovesItself_WithOne_SetsTheCentre()
    {
        var lone = new GameObject("Lone").AddComponent<SetCOMRB>();
        Frame();
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message == "[Lone.SetCOMRB] Without Rigidbody");
        // The error is logged in the first frame, and the component is checked for removal only
        // after a second one.
        Frame();
        Assert.False(lone.IsAlive);

        SetCOMRB com;
        Rigidbody rb;
        // Body, component and ComPos are all in place before the batch ends, so the component
        // meets a complete object when the frame runs.
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Body");
            rb = go.AddComponent<Rigidbody>();
            com = go.AddComponent<SetCOMRB>();
            com.ComPos = new Vector3(0f, 0.3f, 0.2f);
        }
        Frame();
        Assert.Equal(new Vector3(0f, 0.3f, 0.2f), rb.CenterOfMass);
    }

    [Fact]
    public void AerodynamicForce_WithoutAVehicle_ReportsAndRemovesItself()
    {
        var aero = new GameObject("Wing").AddComponent<AerodynamicForce>();
        Frame();
        Assert.Contains(Logged, e => e.Level == LogLevel.Error && e.Message == "VehicleController not found");
        Frame();
        // As with SetCOMRB, a missing partner makes the component remove itself instead of failing
        // in later frames.
        Assert.False(aero.IsAlive);
    }
}
