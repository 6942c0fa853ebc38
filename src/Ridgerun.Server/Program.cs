using Ridgerun.Server;

// The collector's threads, the seeding threads and the thread pool share two C heaps instead of
// opening one each: measured, 16 MB less resident after seeding.
Ridgerun.Engine.NativeHeap.LimitArenas(2);
if (CommandLine.WantsHelp(args))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
BackendServer server;
try
{
    var options = BackendOptions.FromArgs(args);
    options.HandleProcessSignals = true;
    server = await BackendServer.StartAsync(options);
}
catch (Exception error)
{
    Console.Error.WriteLine($"Ridgerun backend could not start: {error.GetType().Name}: {error.Message}");
    return 1;
}
await using (server)
{
    Console.WriteLine($"Ridgerun backend listening on {server.Url}");
    await server.WaitForShutdownAsync();
}
return 0;
