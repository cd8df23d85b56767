/*
 * Selects what a query sorts children by; Key is the default.
 */
namespace Ascent.Backend.Database;

public enum QueryOrder
{
    Key = 0,
    Child = 1,
    Value = 2,
}
