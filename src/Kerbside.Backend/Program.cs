/*
 * Runs the backend as a console program: builds it from the arguments, prints how to reach it once
 * it has started, and serves until shutdown, returning 0, or 2 when the arguments are rejected.
 */
using Kerbside.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Hosting;

BackendApp backend;
try
{
    backend = BackendApp.Create(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: dotnet run --project src/Kerbside.Backend -- [--urls URL] [--data DIR] [--min-version V] [--misbehave MODE[:config|news|all]]");
    return 2;
}
// Must be registered before RunAsync, which returns only after shutdown.
backend.App.Lifetime.ApplicationStarted.Register(() =>
{
    Console.WriteLine("Kerbside backend listening on " + backend.Root);
    Console.WriteLine("  data: " + backend.Store.Path);
    Console.WriteLine("  play against it: dotnet run --project src/Kerbside -- --config-root " + backend.Root);
    if (backend.Options.Misbehaviour != Misbehaviour.None)
        Console.WriteLine("  misbehaving: " + backend.Options.Misbehaviour + " on " + backend.Options.Target);
});
await backend.App.RunAsync();
return 0;
