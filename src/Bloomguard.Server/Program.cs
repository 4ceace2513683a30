using Bloomguard.Server;

var app = ServerApp.Create(args);
await app.RunAsync();
return 0;
