/*
 * Guards the rule that test classes starting the engine share one collection, by reading the
 * compiled test assembly instead of running anything. Cecil supplies the method bodies to search
 * for calls to the entry points, and reflection supplies the attributes of the class that owns
 * each body. Offending classes are gathered first and reported together in one message.
 */
using System.Reflection;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Kerbside.Game.Tests.Architecture;

/// <summary>
/// Test classes run in parallel, so one that starts the engine or resets the game state outside the engine
/// collection would race the others for the one engine of the process.
/// </summary>
public sealed class EngineCollectionTests
{
    /// <summary>
    /// Written as "type full name::method name" and compared as text, so all overloads match and a
    /// renamed entry point must be renamed here too.
    /// </summary>
    private static readonly string[] EngineEntryPoints =
    [
        "Kerbside.Engine.EngineLoop::Initialize",
        "Kerbside.Game.Startup.GameSession::Reset",
        "Kerbside.Game.Startup.GameSession::Start",
        "Kerbside.Launcher::Run",
    ];

    [Fact]
    public void Every_test_class_that_starts_the_engine_is_in_the_engine_collection()
    {
        var assembly = typeof(EngineCollectionTests).Assembly;
        using var module = ModuleDefinition.ReadModule(assembly.Location);
        var outside = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            if (!StartsTheEngine(type)) continue;
            // Lambdas, iterators and async methods are compiled into nested types, while the
            // collection attribute sits on the class around them.
            var outer = type;
            while (outer.DeclaringType != null) outer = outer.DeclaringType;
            var owner = assembly.GetType(outer.FullName);
            if (owner == null || !IsTestClass(owner)) continue;
            if (CollectionName(owner) != EngineCollection.Name) outside.Add(owner.FullName!);
        }
        Assert.True(outside.Count == 0, "Test classes that start the engine outside [Collection(EngineCollection.Name)]:\n" + string.Join("\n", outside));
    }

    private static bool IsTestClass(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.GetCustomAttributes<FactAttribute>(inherit: true).Any());

    // CollectionAttribute keeps its name only as a constructor argument.
    private static string? CollectionName(Type t)
    {
        // Walks up the base classes and stops at the nearest attribute, so a class may take its
        // collection from its base.
        for (var c = t; c != null; c = c.BaseType)
        {
            var data = c.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute));
            if (data != null) return data.ConstructorArguments[0].Value as string;
        }
        return null;
    }

    private static bool StartsTheEngine(TypeDefinition type)
    {
        foreach (var method in type.Methods)
        {
            if (!method.HasBody) continue;
            foreach (var ins in method.Body.Instructions)
                if (ins.Operand is MethodReference m && EngineEntryPoints.Contains(m.DeclaringType.FullName + "::" + m.Name))
                    return true;
        }
        return false;
    }
}
