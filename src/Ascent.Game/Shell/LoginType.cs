namespace Ascent.Game.Shell;

/// <summary>How an account signs in.</summary>
public enum LoginType
{
    None = 0,
    Guest = 1,
    Facebook = 2,
    Google = 3,
    Apple = 4,
}
