using Ascent.Backend.Storage;
using Ascent.Server;

WebApplication app;
try
{
    app = AscentServer.Build(args);
}
catch (StoreUnavailableException e)
{
    // An operator's mistake or a database that is down: say what, without a stack trace.
    Console.Error.WriteLine("Ascent server cannot start: " + e.Message);
    return 1;
}
await app.RunAsync();
return 0;
