/*
 * Distinguishes two kinds of listening, with their numeric values fixed explicitly.
 */
namespace Ascent.Backend.Database;

public enum ListenKind
{
    Value = 0,
    ChildAdded = 1,
}
