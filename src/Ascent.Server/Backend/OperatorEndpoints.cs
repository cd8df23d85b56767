using System.Security.Cryptography;
using System.Text;
using Ascent.Backend;
using Ascent.Backend.Database;
using Ascent.Backend.Server;

namespace Ascent.Server.Backend;

/// <summary>
/// The operators' door to the database, for the nodes players may not write (tournament
/// status, leaderboards, results): GET and PUT "/admin/db/{path}" with "Authorization: Bearer
/// {Admin:Key}". No key configured: the endpoints do not exist. A PUT with an empty body removes.
/// </summary>
public static class OperatorEndpoints
{
    public const string Prefix = "/admin/db";

    public static void Map(WebApplication app)
    {
        var key = app.Configuration["Admin:Key"];
        if (string.IsNullOrEmpty(key))
            return;
        var expected = Encoding.UTF8.GetBytes("Bearer " + key);

        bool Allowed(HttpRequest r) =>
            CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(r.Headers.Authorization.ToString()), expected);

        app.MapGet(Prefix + "/{**path}", (HttpRequest request, string? path, BackendServer backend) =>
        {
            if (!Allowed(request))
                return Results.Unauthorized();
            return Guard(() =>
            {
                var value = backend.Database.ReadTrusted(DbPath.Parse(path ?? ""));
                return Results.Text(value?.ToJsonString(JsonTree.Output) ?? "null", "application/json");
            });
        });

        app.MapPut(Prefix + "/{**path}", async (HttpRequest request, string? path, BackendServer backend) =>
        {
            if (!Allowed(request))
                return Results.Unauthorized();
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            return Guard(() =>
            {
                backend.Database.SetTrusted(DbPath.Parse(path ?? ""), JsonTree.ParseValue(body));
                return Results.NoContent();
            });
        });
    }

    static IResult Guard(Func<IResult> f)
    {
        try
        {
            return f();
        }
        catch (BackendException e)
        {
            return Results.BadRequest(e.ToWire());
        }
    }
}
