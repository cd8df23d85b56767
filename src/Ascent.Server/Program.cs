using Ascent.Server;

WebApplication app;
try
{
    app = AscentServer.Build(args);
}
catch (InvalidOperationException e)
{
    // A setting or a data file the server refuses: say which and why, without a stack trace.
    Console.Error.WriteLine("Ascent server cannot start: " + e.Message);
    return 1;
}
await app.RunAsync();
return 0;
