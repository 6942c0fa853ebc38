using Ridgerun.Server;

await using var server = await BackendServer.StartAsync(BackendOptions.FromArgs(args));
Console.WriteLine($"Ridgerun backend listening on {server.Url}");
await server.WaitForShutdownAsync();
