using Ascent.Game.Menus;

namespace Ascent.Game.Tests.Menus;

public sealed class FindFriendTests
{
    [Theory]
    [InlineData("ab_cd1", true)]
    [InlineData("abcdef", true)]
    [InlineData("a1b2c3", true)]
    [InlineData("ab_c_d", false)] // one underscore at most
    [InlineData("1abcde", false)] // a letter first
    [InlineData("_abcde", false)]
    [InlineData("ab-cde", false)]
    [InlineData("abëcde", false)] // letters of the social id's alphabet only
    [InlineData("", false)]
    public void A_social_id_starts_with_a_letter_and_holds_letters_digits_and_one_underscore(string text, bool valid) =>
        Assert.Equal(valid, FindFriend.IsValidSocialID(text));
}
