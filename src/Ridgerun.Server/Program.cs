using Ridgerun.Server;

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
