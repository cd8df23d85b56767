using Ascent.Backend.Database;

namespace Ascent.Backend.Storage;

/// <summary>The new content of the subtree at <see cref="Path"/>: its leaves, none to remove it.</summary>
public sealed record TreeWrite(DbPath Path, IReadOnlyList<KeyValuePair<string, string>> Leaves);
