using Kerbside.Engine;
using Kerbside.Game.Garage;

namespace Kerbside.Game.Vehicle;

/// <summary>
/// Which vehicle the player drives: the garage's current car, or a vehicle picked at launch (<c>--vehicle bike</c>
/// or <c>--vehicle ID</c> for a catalogue car).
/// </summary>
public static class PlayerVehicle
{
    /// <summary>The launch pick; none means the garage's current car.</summary>
    public static string? Choice { get; set; }

    public static bool IsBike => string.Equals(Choice, BikeBuilder.VehicleName, StringComparison.OrdinalIgnoreCase);

    /// <summary>A name <see cref="Choice"/> can hold: "bike" or a catalogue car's id.</summary>
    public static bool IsKnown(string name) =>
        string.Equals(name, BikeBuilder.VehicleName, StringComparison.OrdinalIgnoreCase)
        || (int.TryParse(name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id)
            && CarStorage.Instance.CarDictionary.ContainsKey(id));

    /// <summary>The template to spawn for the player: the pick, else the car <paramref name="currentCarId"/>.</summary>
    public static CarController? LoadTemplate(int currentCarId)
    {
        if (IsBike) return Resources.Load<GameObject>(BikeBuilder.TemplatePath)?.GetComponent<CarController>();
        if (Choice != null && int.TryParse(Choice, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id))
            return TemplateLoader.LoadCar<CarController>(id);
        return TemplateLoader.LoadCar<CarController>(currentCarId);
    }
}
