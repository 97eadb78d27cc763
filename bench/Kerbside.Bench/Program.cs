/*
 * Runs one benchmark chosen by the first argument, or the whole table for "all"; Main first copies
 * option values into static fields that the benches read, then calls the chosen Run method on its
 * own thread, and answers an unknown name with the usage text and exit code 2.
 */
namespace Kerbside.Bench;

public static class Program
{
    /// <summary>
    /// Lookup is case-sensitive. The keys also feed the printed list of names, so an entry added
    /// here needs no other change.
    /// </summary>
    private static readonly Dictionary<string, Action> Benches = new()
    {
        ["core"] = CoreBench.Run,
        ["damage"] = DamageBench.Run,
        ["carfx"] = CarFxBench.Run,
        ["carlook"] = CarLookBench.Run,
        ["flight"] = FlightBench.Run,
        ["ai"] = AIBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["ui"] = UIBench.Run,
        ["maths"] = MathsBench.Run,
        ["prefs"] = PrefsBench.Run,
        ["render"] = RenderBench.Run,
        ["car"] = CarBench.Run,
        ["audio"] = AudioBench.Run,
        ["city"] = CityBench.Run,
        ["windows"] = WindowsBench.Run,
        ["traffic"] = TrafficBench.Run,
        ["race"] = RaceBench.Run,
        ["hud"] = HudBench.Run,
        ["menu"] = MenuBench.Run,
        ["startup"] = StartupBench.Run,
    };

    public static int Main(string[] args)
    {
        var name = args.Length > 0 ? args[0] : "";
        // Options are stored before any bench starts. One that comes last, with no value after it,
        // is ignored.
        var telemetry = Array.IndexOf(args, "--telemetry");
        if (telemetry >= 0 && telemetry + 1 < args.Length) CarBench.TelemetryBase = args[telemetry + 1];
        var car = Array.IndexOf(args, "--car");
        if (car >= 0 && car + 1 < args.Length && int.TryParse(args[car + 1], out var id)) HandlingBench.TelemetryCar = id;
        if (name == "all")
        {
            foreach (var run in Benches.Values) run();
            return 0;
        }
        if (Benches.TryGetValue(name, out var bench))
        {
            bench();
            return 0;
        }
        Console.WriteLine("usage: dotnet run -c Release --project bench/Kerbside.Bench -- <name>|all");
        Console.WriteLine("names: " + string.Join(", ", Benches.Keys));
        return 2;
    }
}
