namespace Ascent.Backend.Storage;

/// <summary>One record to put, or to delete when <see cref="Value"/> is null.</summary>
public sealed record RecordWrite(string Kind, string Key, string? Value);
