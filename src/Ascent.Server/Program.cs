using Ascent.Server;

var app = AscentServer.Build(args);
await app.RunAsync();
