namespace Ascent.Game.Records;

/// <summary>The outcome of a social id check or update.</summary>
public enum SocialIdEvent
{
    SocialIDAlredyExist = 0,
    ValidSocialID = 1,
    SocialIDUpdated = 2,
    SocialIDUpdateFailed = 3,
    Failed = 4,
}
