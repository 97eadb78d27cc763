/*
 * Checks which lamps of a car are lit, and in what colour, as the driver brakes, reverses, signals
 * or breaks a headlight. Some tests work through the driver's controls and let the car's state
 * reach CarLighting, while others call its switching methods directly. A lamp is judged by its
 * LightIsOn flag, by the material it shows and by the vertex colours in the car's shell mesh. The
 * last tests chain a second CarLighting, which has no car, behind the first and check that it
 * repeats the brake command.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>The lamps of a fitted catalogue car.</summary>
public sealed class CarLightingTests : DrivingRig
{
    private (CarController Car, FixedCarControl Driver, CarLighting Lights) Car()
    {
        var (car, driver) = Spawn(2, TestTrack.StraightStart);
        Settle(0.3f);
        return (car, driver, car.GetComponent<CarLighting>()!);
    }

    /// <summary>The colour the lamp's lens is drawn in: every vertex of its range in the car's own shell mesh.</summary>
    private static Color32 DrawnColor(LightObject lamp)
    {
        var mesh = lamp.PatchFilter!.Mesh!;
        Assert.True(lamp.PatchFilter.HasOwnMesh, "the lamp paints this car's shell, not the template's");
        // A lens is a run of PatchCount vertices from PatchStart inside the shell mesh. Reading
        // that run shows that the repaint reached the drawn mesh, which ShownMaterial alone would
        // not prove.
        var colors = mesh.ColorData.Slice(lamp.PatchStart, lamp.PatchCount);
        Assert.True(lamp.PatchCount > 0);
        // The whole run must have one colour, so the first vertex can speak for the lens.
        foreach (var c in colors) Assert.Equal(colors[0], c);
        return colors[0];
    }

    /// <summary>
    /// All is true for an empty list, so the count check keeps a group without lamps from passing
    /// as lit. AllOff does accept an empty group.
    /// </summary>
    private static bool AllOn(List<LightObject> lamps) => lamps.Count > 0 && lamps.All(l => l.LightIsOn);
    private static bool AllOff(List<LightObject> lamps) => lamps.All(l => !l.LightIsOn);

    [Fact]
    public void Every_group_has_its_lamps_and_all_start_dark()
    {
        var (_, _, lights) = Car();
        Assert.Equal(2, lights.MainLights.Count);
        Assert.Equal(2, lights.BrakeLights.Count);
        Assert.Equal(2, lights.LeftTurnLights.Count);
        Assert.Equal(2, lights.RightTurnLights.Count);
        Assert.Equal(2, lights.ReverseLights.Count);
        Assert.True(AllOff(lights.MainLights) && AllOff(lights.BrakeLights) && AllOff(lights.ReverseLights));
    }

    [Fact]
    public void Brake_lights_follow_the_brake_and_headlights_swap_to_the_lit_material_with_their_beam()
    {
        var (car, driver, lights) = Car();
        // The car must be rolling forwards first: the same control brakes a moving car but puts a
        // standing one into reverse.
        driver.Acceleration = 1f;
        Run(1.5f);
        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        Run(0.2f);
        Assert.True(AllOn(lights.BrakeLights), $"brake {car.CurrentBrake} in {lights.InBrake} v {car.SpeedInMs} gear {car.CurrentGear} " + string.Join(",", lights.BrakeLights.Select(l => $"{l.LightIsOn} {l.IsDead}")));
        driver.BrakeReverse = 0f;
        driver.Acceleration = 1f;
        Run(0.2f);
        Assert.True(AllOff(lights.BrakeLights));
        // SwitchMainLights is a toggle: this call turns the headlights on and the next one turns
        // them off, so both directions are checked on one lamp.
        lights.SwitchMainLights();
        var head = lights.MainLights[0];
        Assert.Same(head.OnLightMaterial, head.ShownMaterial);
        Assert.Equal(GlassDO.PatchColor(head.OnLightMaterial!), DrawnColor(head));
        Assert.True(head.LightGO!.ActiveSelf);
        lights.SwitchMainLights();
        Assert.Same(head.DefaultGlassMaterial, head.ShownMaterial);
        Assert.Equal(GlassDO.PatchColor(head.DefaultGlassMaterial!), DrawnColor(head));
        Assert.False(head.LightGO.ActiveSelf);
    }

    [Fact]
    public void Reverse_lights_are_lit_exactly_while_in_reverse()
    {
        var (car, driver, lights) = Car();
        driver.BrakeReverse = 1f;
        // Holding the brake from a standstill selects a negative gear. The wait has a time limit,
        // so the gear is asserted again before the lamps are judged.
        RunUntil(() => car.CurrentGear < 0, 4f);
        Assert.True(car.CurrentGear < 0);
        Assert.True(AllOn(lights.ReverseLights));
        driver.BrakeReverse = 0f;
        driver.Acceleration = 1f;
        RunUntil(() => car.CurrentGear >= 0, 4f);
        Assert.True(AllOff(lights.ReverseLights));
    }

    [Theory]
    [InlineData(TurnsStates.Left, true, false)]
    [InlineData(TurnsStates.Right, false, true)]
    [InlineData(TurnsStates.Alarm, true, true)]
    public void Indicators_blink_half_a_second_on_and_half_off_and_the_same_button_stops_them(TurnsStates state, bool left, bool right)
    {
        var (_, _, lights) = Car();
        // One blink cycle lasts a second. The three looks fall at 0.24 s (on), 0.74 s (off) and
        // 1.24 s (on again), far enough from each switch that a frame more or less does not
        // matter.
        lights.TurnsEnable(state);
        // Looked at in the middle of each half: on, off, on again.
        Run(0.24f);
        Assert.Equal(left, AllOn(lights.LeftTurnLights));
        Assert.Equal(right, AllOn(lights.RightTurnLights));
        // AllOn being false would still allow one lit lamp, so for a right turn the left side must
        // also be wholly dark.
        Assert.True(left || AllOff(lights.LeftTurnLights));
        Run(0.5f);
        Assert.True(AllOff(lights.LeftTurnLights) && AllOff(lights.RightTurnLights));
        Run(0.5f);
        Assert.Equal(left, AllOn(lights.LeftTurnLights));
        Assert.Equal(right, AllOn(lights.RightTurnLights));
        // Asking for the state that is already active switches the indicators off. The 1.2 s that
        // follow span more than a full cycle, so a blink that kept running would show.
        lights.TurnsEnable(state);
        Assert.Equal(TurnsStates.Off, lights.CurrentTurnsState);
        Run(1.2f);
        Assert.True(AllOff(lights.LeftTurnLights) && AllOff(lights.RightTurnLights));
    }

    [Fact]
    public void Off_is_off_even_from_the_hazards_and_all_lights_off_never_starts_them()
    {
        var (_, _, lights) = Car();
        lights.TurnsEnable(TurnsStates.Alarm);
        lights.SwitchMainLights();
        lights.SwithOffAllLights();
        Assert.Equal(TurnsStates.Off, lights.CurrentTurnsState);
        Run(1.2f);
        Assert.True(AllOff(lights.LeftTurnLights) && AllOff(lights.RightTurnLights) && AllOff(lights.MainLights));
        // A second call with everything already off guards against toggling: it must leave the
        // state at Off and not bring the hazards on.
        lights.SwithOffAllLights();
        Run(0.7f);
        Assert.Equal(TurnsStates.Off, lights.CurrentTurnsState);
        Assert.True(AllOff(lights.LeftTurnLights) && AllOff(lights.RightTurnLights));
    }

    [Fact]
    public void A_broken_headlight_stays_dark_until_repair_while_the_other_lights()
    {
        var (car, _, lights) = Car();
        var broken = lights.MainLights[0];
        // The damage is enough to kill the lamp, which must at once show its broken glass in the
        // drawn mesh as well.
        broken.SetDamage(1000f);
        Assert.True(broken.IsDead);
        Assert.Same(broken.BrokenGlassMaterial, broken.ShownMaterial);
        Assert.Equal(GlassDO.PatchColor(broken.BrokenGlassMaterial!), DrawnColor(broken));
        // Switching the group on must pass over the dead lamp and its beam object, yet still light
        // the other headlight.
        lights.SetActiveMainLights(true);
        Assert.False(broken.LightIsOn);
        Assert.False(broken.LightGO!.ActiveSelf);
        Assert.True(lights.MainLights[1].LightIsOn);
        Assert.True(car.GetComponent<VehicleDamageController>()!.TryRepair());
        Assert.False(broken.IsDead);
        Assert.Same(broken.DefaultGlassMaterial, broken.ShownMaterial);
        Assert.Equal(GlassDO.PatchColor(broken.DefaultGlassMaterial!), DrawnColor(broken));
        // The group was already on before the repair, so it is taken through off and on again
        // before the mended lamp is expected to be lit.
        lights.SetActiveMainLights(true);
        lights.SetActiveMainLights(false);
        lights.SetActiveMainLights(true);
        Assert.True(broken.LightIsOn);
    }

    [Fact]
    public void Chained_lighting_without_a_car_mirrors_commands_and_reads_no_car()
    {
        var (_, _, lights) = Car();
        var (trailerLights, lamp) = Trailer(lights);
        // Gives the trailer's lighting a frame of its own before the command, and another one
        // follows after it. Neither may log an error, although there is no car to read.
        Frame();
        Assert.Null(trailerLights.Car);
        lights.SetActiveBrake(true);
        Assert.True(lamp.LightIsOn);
        Frame();
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
    }

    /// <summary>A trailer with one brake lamp and lighting of its own, chained behind <paramref name="lights"/>.</summary>
    private static (CarLighting Lights, LightObject Lamp) Trailer(CarLighting lights)
    {
        var trailer = new GameObject("Trailer");
        // The lamp is in place and typed as Brake before the lighting is added, so it is there
        // whenever the lighting gathers its lamps.
        var lamp = new GameObject("Lamp", trailer.Transform).AddComponent<LightObject>();
        lamp.CarLightType = CarLightType.Brake;
        var trailerLights = trailer.AddComponent<CarLighting>();
        lights.AdditionalLighting = trailerLights;
        return (trailerLights, lamp);
    }

    [Fact]
    public void A_chained_trailers_brake_lamps_stay_lit_while_the_towing_car_brakes_and_go_out_with_it()
    {
        var (_, driver, lights) = Car();
        var (_, lamp) = Trailer(lights);
        Frame();
        driver.Acceleration = 1f;
        Run(1.5f);
        driver.Acceleration = 0f;
        driver.BrakeReverse = 1f;
        // These 0.2 s cover several frames, so the trailer's lighting has run its own update since
        // the brake command arrived.
        Run(0.2f);
        Assert.True(lights.InBrake);
        Assert.True(lamp.LightIsOn, "the trailer's own frame must not put out what the car switched on");
        driver.BrakeReverse = 0f;
        driver.Acceleration = 1f;
        Run(0.2f);
        Assert.False(lamp.LightIsOn);
    }
}
