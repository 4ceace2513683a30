using Bloomguard.Server;

// `giftcode ...` and `push ...` work on the server's database and exit; anything else serves.
if (args.Length > 0 && CommandLine.IsVerb(args[0])) return await CommandLine.RunAsync(args);

var app = ServerApp.Create(args);
await app.RunAsync();
return 0;
