using Ascent.Backend.Database;

namespace Ascent.Backend.Client;

/// <summary>A location in the database tree. A bad path is refused with <see cref="BackendException"/> at once.</summary>
public sealed class DatabaseReference : DatabaseQuery
{
    internal DatabaseReference(BackendClient client, DbPath path) : base(client, path, null)
    {
    }

    public string? Key => DbPath.Key;
    public DatabaseReference? Parent => DbPath.Parent is { } p ? new DatabaseReference(Client, p) : null;
    public DatabaseReference Root => new(Client, DbPath.Root);

    public DatabaseReference Child(string path) => new(Client, DbPath.Child(path));

    public Task SetValueAsync(object? value) =>
        Client.Guard(() => Client.Transport.SetAsync(Path, JsonValues.ToJson(value)?.ToJsonString(JsonTree.Output)));

    /// <summary>Writes a value given as JSON text; text that is not JSON is refused.</summary>
    public Task SetRawJsonValueAsync(string json) =>
        Client.Guard(() => Client.Transport.SetAsync(Path, Parse(json)?.ToJsonString(JsonTree.Output)));

    /// <summary>Writes each child path (which may have several segments); a null value removes it. All or nothing.</summary>
    public Task UpdateChildrenAsync(IDictionary<string, object?> children) => Client.Guard(() =>
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in children)
        {
            DbPath.Child(k);
            map[k] = JsonValues.ToJson(v)?.ToJsonString(JsonTree.Output);
        }
        return Client.Transport.UpdateAsync(Path, map);
    });

    public Task RemoveValueAsync() => Client.Guard(() => Client.Transport.SetAsync(Path, null));

    /// <summary>
    /// Runs <paramref name="update"/> on the current value and writes its result only if the
    /// node has not changed meanwhile; otherwise runs it again on the newer value. The function
    /// runs on the client's synchronisation context.
    /// </summary>
    public Task<DataSnapshot> RunTransaction(Func<MutableData, TransactionResult> update, int maxAttempts = 25) =>
        Client.Complete(Client.RunTransaction(this, update, maxAttempts), s => s);

    public OnDisconnectActions OnDisconnect() => new(this);
}
