/*
 * Starts the record server from its command line and environment, and runs it until shutdown.
 * Options are parsed first, then the app is built, started and announced on the console, each
 * stage needing the one before. Exit code 2 means unusable options, 1 a failure to build or
 * listen, and 0 help or a normal stop.
 */
using Quillmere.RecordServer;
using Quillmere.RecordServer.Accounts;

var options = ServerOptions.Parse(args, Environment.GetEnvironmentVariable, out var error, out var help);
if (help)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

if (options is null)
{
    Console.Error.WriteLine("record-server: " + error);
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

WebApplication app;
try
{
    app = RecordServerApp.Build(options);
}
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException
    or InvalidOperationException or ArgumentException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("record-server: cannot open the records in " + options.StoreDescription + ": " + e.Message);
    return 1;
}

// Disposes the app on both ways out, including the early return when listening fails.
await using (app)
{
    try
    {
        await app.StartAsync();
    }
    catch (IOException e)
    {
        Console.Error.WriteLine("record-server: cannot listen on " + options.Host + ":" + options.Port + ": " + e.Message);
        return 1;
    }

    // Runs only after the start has succeeded, so the addresses printed are ones the server really
    // listens on.
    var store = app.Services.GetRequiredService<Quillmere.RecordServer.Storage.RecordStore>();
    var address = string.Join(", ", app.Urls);
    Console.WriteLine("Quillmere record server listening on " + address + " (records in " + store.Description + ")");
    if (app.Services.GetRequiredService<SetupToken>().Value is { } token)
    {
        Console.WriteLine("No administrator yet: open " + app.Urls.First() + "/setup and give the one-time token " + token);
    }

    // Takes the port from the bound address rather than from the options.
    var reach = ServerAddress.Of(options, new Uri(app.Urls.First()).Port);
    // Arms are tried in order, so loopback-only wins even if an address is present.
    Console.WriteLine(reach switch
    {
        { LoopbackOnly: true } =>
            "Listening on this computer only: other computers cannot reach it. To take the students' records, start with --host 0.0.0.0.",
        { Address: { } server } => "Students' games reach this server at " + server,
        _ => "No network connection is up: other computers cannot reach this server yet.",
    });

    await app.WaitForShutdownAsync();
}

return 0;
