/*
 * Reads the compiled game and engine assemblies with Cecil and fails when a reference runs against
 * the layer order. Violations does the main work: it maps each type to its subsystem by namespace,
 * collects the types it refers to and compares their places in the list it is given. Because the
 * order is a parameter, one test can pass a deliberately wrong one to prove that the check finds
 * something. The remaining tests keep the inputs honest: namespaces must be listed, folders must
 * match namespaces, and the engine must not name the game.
 */
using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>
/// The game's subsystems depend one way, from the bottom of <see cref="Layers"/> up: a subsystem may use the ones
/// listed before it, and reaches later ones only through events or small interfaces it owns. The engine knows
/// nothing of the game. Read from the compiled assemblies, so every kind of reference counts (fields, signatures,
/// base types, calls inside method bodies).
/// </summary>
public sealed class SubsystemDirectionTests
{
    /// <summary>Lowest first.</summary>
    public static readonly string[] Layers =
    [
        "Common", "Economy", "Settings", "Localization", "Server", "Ads", "Garage", "Vehicle", "VehicleEffects",
        "AI", "Races", "Map", "UI", "Services", "Startup",
    ];

    /// <summary>
    /// The closing dot matters: it keeps names such as Kerbside.GameTools from counting as part of
    /// the game.
    /// </summary>
    private const string GamePrefix = "Kerbside.Game.";

    private static string GameAssemblyPath => typeof(Kerbside.Game.Economy.BankAccount).Assembly.Location;
    private static string EngineAssemblyPath => typeof(Kerbside.Engine.EngineLoop).Assembly.Location;

    [Fact]
    public void Subsystems_only_use_the_ones_below_them()
    {
        var violations = Violations(GameAssemblyPath, Layers);
        Assert.True(violations.Count == 0, "References against the subsystem order:\n" + string.Join("\n", violations));
    }

    /// <summary>
    /// Violations reports an unlisted subsystem only when a reference crosses its border; this test
    /// also catches one that has no such reference.
    /// </summary>
    [Fact]
    public void Every_game_namespace_has_a_place_in_the_order()
    {
        using var module = ModuleDefinition.ReadModule(GameAssemblyPath);
        var unplaced = module.Types.Select(t => SubsystemOf(t.Namespace)).OfType<string>()
            .Where(s => Array.IndexOf(Layers, s) < 0).Distinct().ToList();
        Assert.True(unplaced.Count == 0, "Subsystems missing from the order: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void The_engine_does_not_reference_the_game()
    {
        using var module = ModuleDefinition.ReadModule(EngineAssemblyPath);
        // The assembly list is checked first, then the single type names, so a failure of the
        // second check shows which types are meant.
        Assert.DoesNotContain(module.AssemblyReferences, r => r.Name.StartsWith("Kerbside.Game", StringComparison.Ordinal) || r.Name == "Kerbside");
        var named = module.GetTypeReferences().Where(r => r.Namespace.StartsWith("Kerbside.Game", StringComparison.Ordinal)).Select(r => r.FullName).ToList();
        Assert.Empty(named);
    }

    [Fact]
    public void A_reference_against_the_order_is_found()
    {
        // The same assembly read with Economy placed above Garage turns the garage's prices into violations.
        var reversed = Layers.Where(l => l != "Economy").ToList();
        // Garage moves to index 5 once Economy is taken out, and Economy goes in at 6. A Garage
        // type using Economy then points from rank 5 to rank 6, which counts as a violation.
        reversed.Insert(reversed.IndexOf("Garage") + 1, "Economy");
        var violations = Violations(GameAssemblyPath, reversed.ToArray());
        Assert.Contains(violations, v => v.StartsWith("Garage -> Economy", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_folder_is_its_namespace()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "Kerbside.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            // Files directly in the project root belong to no subsystem folder, and obj and bin
            // hold build output.
            if (parts.Length < 2 || parts[0] is "obj" or "bin") continue;
            var match = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)", RegexOptions.Multiline);
            // Only the first folder counts, so a file in Garage/Parts must still declare
            // Kerbside.Game.Garage.
            var expected = GamePrefix + parts[0];
            if (!match.Success || match.Groups[1].Value != expected) wrong.Add($"{relative}: {(match.Success ? match.Groups[1].Value : "no namespace")}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, "Files outside their folder's namespace:\n" + string.Join("\n", wrong));
    }

    /// <summary>Each reference from a lower subsystem to a higher one, as "From -> To: Type -> Type".</summary>
    public static List<string> Violations(string assemblyPath, string[] layers)
    {
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        // Two types may be linked through many members; the set keeps one line for the pair and
        // sorts the lines, so the message is the same on every run.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            // Cecil leaves the namespace of a nested type empty, so it is taken from the outermost
            // type, here and for the target below.
            var from = SubsystemOf(Outermost(type).Namespace);
            if (from == null) continue;
            var fromRank = Array.IndexOf(layers, from);
            foreach (var target in ReferencedTypes(type, module))
            {
                var to = SubsystemOf(Outermost(target).Namespace);
                if (to == null || to == from) continue;
                var toRank = Array.IndexOf(layers, to);
                // A name missing from the list has rank -1 and is reported in either direction.
                // Otherwise only upward references count: with the normal order Economy (1) using
                // Garage (6) is a violation, Garage using Economy is not.
                if (fromRank < 0 || toRank < 0 || toRank > fromRank)
                    found.Add($"{from} -> {to}: {Outermost(type).Name} -> {Outermost(target).Name}");
            }
        }
        return found.ToList();
    }

    /// <summary>
    /// Gives the first name after the prefix: "Kerbside.Game.UI.Menus" becomes "UI". Null means the
    /// type lies outside the subsystems, as it does for "Kerbside.Game" itself, and callers skip
    /// it.
    /// </summary>
    private static string? SubsystemOf(string ns)
    {
        if (!ns.StartsWith(GamePrefix, StringComparison.Ordinal)) return null;
        var rest = ns[GamePrefix.Length..];
        var dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    private static TypeDefinition Outermost(TypeDefinition t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    // Arrays, pointers, by-ref, modifiers and generic instances wrap the type they are made from.
    private static TypeReference? ElementOf(TypeReference r) => r switch
    {
        GenericInstanceType g => g.ElementType,
        ArrayType a => a.ElementType,
        ByReferenceType b => b.ElementType,
        PointerType p => p.ElementType,
        PinnedType p => p.ElementType,
        RequiredModifierType m => m.ElementType,
        OptionalModifierType m => m.ElementType,
        SentinelType t => t.ElementType,
        _ => null,
    };

    /// <summary>
    /// Collects the types of this module that a type mentions in its base, interfaces, members,
    /// local variables and instructions. Nested types are not entered, since Violations visits them
    /// on its own through GetTypes.
    /// </summary>
    private static IEnumerable<TypeDefinition> ReferencedTypes(TypeDefinition type, ModuleDefinition module)
    {
        var seen = new HashSet<TypeDefinition>();
        void Add(TypeReference? r)
        {
            // Peels one wrapper in each pass until a plain type is left. For List<Car[]> the
            // argument Car[] is added by recursion and ends at Car, while List itself is dropped
            // because it comes from another assembly.
            while (r != null)
            {
                if (r is GenericInstanceType git) foreach (var a in git.GenericArguments) Add(a);
                var inner = ElementOf(r);
                if (inner != null) { r = inner; continue; }
                // Within one module Cecil hands out the definition itself, so a reference that is
                // no definition here is a foreign type or a generic parameter.
                if (r is TypeDefinition d && d.Module == module) seen.Add(d);
                return;
            }
        }
        Add(type.BaseType);
        foreach (var i in type.Interfaces) Add(i.InterfaceType);
        foreach (var f in type.Fields) Add(f.FieldType);
        foreach (var p in type.Properties) Add(p.PropertyType);
        foreach (var e in type.Events) Add(e.EventType);
        foreach (var m in type.Methods)
        {
            Add(m.ReturnType);
            foreach (var p in m.Parameters) Add(p.ParameterType);
            // Abstract and interface methods have no body to read, but their signatures have been
            // counted by now.
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) Add(v.VariableType);
            foreach (var ins in m.Body.Instructions)
                switch (ins.Operand)
                {
                    case TypeReference tr: Add(tr); break;
                    // A call depends on more than the type it is made on: the result, the
                    // parameters and the type arguments of a generic method can each belong to
                    // another subsystem.
                    case MethodReference mr:
                        Add(mr.DeclaringType);
                        Add(mr.ReturnType);
                        foreach (var p in mr.Parameters) Add(p.ParameterType);
                        if (mr is GenericInstanceMethod gim) foreach (var a in gim.GenericArguments) Add(a);
                        break;
                    case FieldReference fr: Add(fr.DeclaringType); Add(fr.FieldType); break;
                }
        }
        return seen;
    }

    /// <summary>
    /// Climbs from the test output folder to the first folder holding the solution file, so the
    /// source check works from any build configuration and throws when run outside a checkout.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kerbside.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kerbside.slnx not found above " + AppContext.BaseDirectory);
    }
}
