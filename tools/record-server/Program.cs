using Quillmere.RecordServer;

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
catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException
    or InvalidOperationException)
{
    Console.Error.WriteLine("record-server: cannot open the records file " + options.DatabasePath + ": " + e.Message);
    return 1;
}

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

    Console.WriteLine("Quillmere record server listening on " + string.Join(", ", app.Urls) +
        " (records in " + options.DatabasePath + ")");
    await app.WaitForShutdownAsync();
}

return 0;
