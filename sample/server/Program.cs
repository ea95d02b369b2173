// Everything that the sample game talks to, on one loopback port. It shares no code with the player.
using System.CommandLine;
using System.Net;
using Sample.Server;

// A path that does not exist is reported by the parser, before the action runs.
var cdn = new Option<DirectoryInfo>("--cdn") { Description = "The update's folder.", Required = true }.AcceptExistingOnly();
var sdk = new Option<FileInfo>("--sdk") { Description = "The SDK settings, for the app key.", Required = true }.AcceptExistingOnly();
var port = new Option<ushort>("--port") { Description = "0 takes any free one.", DefaultValueFactory = _ => 41111 };
var askFrom = new Option<int>("--ask-from")
{
    Description = "The update size in MB from which players are asked.",
    DefaultValueFactory = _ => 5,
};
var slow = new Option<bool>("--slow") { Description = "Serve files slowly enough to watch." };
var command = new RootCommand("The sample game's servers.") { cdn, sdk, port, askFrom, slow };
command.SetAction(async (given, _) =>
{
    // The empty builder brings no server, routing or logging, so what is needed is added by hand
    // below.
    var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
    builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, given.GetValue(port)));
    // Open game sockets would otherwise hold up the exit for longer.
    builder.Services.AddRoutingCore().Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(1));
    await using var app = builder.Build();
    app.UseWebSockets();
    new UpdateService(given.GetRequiredValue(cdn).FullName, given.GetValue(askFrom), given.GetValue(slow)).Map(app);
    new SdkService(given.GetRequiredValue(sdk).FullName).Map(app);
    app.Map("/game", GameService.ServeAsync);

    try
    {
        await app.StartAsync(CancellationToken.None);
    }
    catch (IOException taken)
    {
        // Kestrel throws this when the port is already in use; the user gets one line and exit
        // code 1.
        Console.Error.WriteLine($"sample-server: {taken.Message}");
        return 1;
    }

    // Printed only after the start, when the address holds the real port even if 0 was asked for.
    // The bench's SampleServer waits for "Serving on" and takes the last word as the address, so
    // keep both.
    Console.WriteLine($"Serving on {app.Urls.Single()}");
    await app.WaitForShutdownAsync(CancellationToken.None);
    return 0;
});
return await command.Parse(args).InvokeAsync();
