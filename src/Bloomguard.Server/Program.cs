using Bloomguard.Server;

// `giftcode ...` and `push ...` work on the server's database and exit; anything else serves.
if (args.Length > 0 && CommandLine.IsVerb(args[0])) return await CommandLine.RunAsync(args);

var app = ServerApp.Create(args);
try
{
    await app.RunAsync();
}
catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or IOException)
{
    // The cause is in the log above (no database, a newer schema, the port taken).
    Console.Error.WriteLine($"The server did not start: {e.Message}");
    return 1;
}
return 0;
