/*
 * Draws the cards, jokers, emoji and icons in one window and checks the card faces and the timer
 * by their pixels. Gallery registers the picture sources and lays everything out at fixed places,
 * the test captures the window once, and Count tallies the pixels in a rectangle that pass a
 * colour test. A separate theory asks the picture makers directly which paths they know, without a
 * window.
 */
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Ui;
using Ascent.Game.Content;
using XColor = Microsoft.Xna.Framework.Color;

namespace Ascent.Engine.MonoGame.Tests;

public class CardPictureTests
{
    const int W = 70, H = 100;

    static void Gallery(Scene s)
    {
        // The sources are registered before the first Load of their paths, here and for the emoji
        // and icons below.
        CardPictures.Register(s.Host.Resources);
        s.Add(new Image("felt") { Color = new Ascent.Engine.Ui.Color(14, 70, 45) }).Stretch();
        // One row for each suit and one column for each number. The queen 1_12 lands at x = 20 +
        // 11 * 94 = 1054 and y = 20 + 1 * 120 = 140.
        for (var suit = 0; suit < 4; suit++)
            for (var n = 1; n <= 13; n++)
                s.Add(new Image($"{suit}_{n}", s.Host.Resources.Load<Sprite>($"cardsTextures/suite_{suit}/{suit}_{n}"))).SetRect(20 + (n - 1) * (W + 24), 20 + suit * (H + 20), W, H);
        s.Add(new Image("14", s.Host.Resources.Load<Sprite>("cardsTextures/specialCards/14"))).SetRect(20, 500, W * 1.4f, H * 1.4f);
        s.Add(new Image("15", s.Host.Resources.Load<Sprite>("cardsTextures/specialCards/15"))).SetRect(140, 500, W * 1.4f, H * 1.4f);
        s.Add(new Image("back", s.Host.Resources.Load<Sprite>("cardsTextures/cardBack"))).SetRect(260, 500, W * 1.4f, H * 1.4f);
        EmojiPictures.Register(s.Host.Resources);
        var x = 400;
        foreach (var name in EmojiPictures.Names)
        {
            s.Add(new Image("emoji " + name, s.Host.Resources.Load<Sprite>("Emoji/" + name))).SetRect(x, 650, 50, 50);
            x += 56;
        }
        IconPictures.Register(s.Host.Resources);
        x = 400;
        foreach (var name in IconPictures.Names)
        {
            s.Add(new Image("icon " + name, s.Host.Resources.Load<Sprite>("Icons/" + name))).SetRect(x, 590, 44, 44);
            x += 50;
        }
        s.Add(new Image("timer") { Color = new Ascent.Engine.Ui.Color(240, 190, 60), FillMethod = FillMethod.Radial360, FillAmount = 0.25f }).SetRect(500, 520, 100, 100);
    }

    /// <summary>
    /// The pixels lie row by row, w to a row, so (x, y) is at y * w + x. The right and bottom edges
    /// are left out. The bounds are used as pixels directly, which holds while the window is 1280
    /// by 720, one pixel to a UI unit.
    /// </summary>
    static int Count(XColor[] px, int w, Ascent.Engine.Ui.UiRect r, Func<XColor, bool> test)
    {
        var count = 0;
        for (var y = (int)r.Y; y < (int)r.Bottom; y++)
            for (var x = (int)r.X; x < (int)r.Right; x++)
                if (test(px[y * w + x])) count++;
        return count;
    }

    [Fact]
    public async Task Card_faces_show_their_index_in_suit_colours_and_the_jokers_differ()
    {
        await using var f = await WindowFixture.Open(Gallery);
        var file = Path.Combine(f.DataRoot, "cards.png");
        var (px, w, _) = await f.OnGraphics(() => { f.Window.SaveScreenshot(file); return f.Window.Capture(); });
        var root = f.Host.Scenes.Active!.Root;
        // The upper left part of a card, 4 in from its edges and short of the middle. For a 70 by
        // 100 card it is 31 by 42, or 1302 pixels, of which more than 40 must have the suit's ink.
        UiRect Corner(string name) { var b = root.Find(name)!.WorldBounds; return new UiRect(b.X + 4, b.Y + 4, b.Width / 2 - 4, b.Height / 2 - 8); }

        // The corner of the queen of hearts is inked red, of the queen of spades dark, of diamonds blue, of clubs green.
        Assert.True(Count(px, w, Corner("1_12"), c => c.R > 150 && c.G < 80 && c.B < 80) > 40);
        Assert.True(Count(px, w, Corner("0_12"), c => c.R < 60 && c.G < 60 && c.B < 60) > 40);
        Assert.True(Count(px, w, Corner("2_12"), c => c.B > 150 && c.R < 80) > 40);
        Assert.True(Count(px, w, Corner("3_12"), c => c.G > 100 && c.R < 60 && c.B < 90) > 40);
        // Jokers: the red one is warm, the black one is not.
        var warm = (XColor c) => c.R > 220 && c.G > 200 && c.B < 200;
        // A joker covers 98 by 140, or 13720 pixels, so the limits of 1000 and 100 leave a wide
        // gap between the two.
        Assert.True(Count(px, w, root.Find("15")!.WorldBounds, warm) > 1000);
        Assert.True(Count(px, w, root.Find("14")!.WorldBounds, warm) < 100);
        // The radial timer shows a quarter: top-right filled, bottom-left not.
        var timer = root.Find("timer")!.WorldBounds;
        // The timer starts at (500, 520): the filled sample is pixel (575, 545), the empty one
        // (525, 595).
        Assert.Equal(new XColor(240, 190, 60), px[(int)(timer.Y + 25) * w + (int)(timer.X + 75)]);
        Assert.NotEqual(new XColor(240, 190, 60), px[(int)(timer.Y + 75) * w + (int)(timer.X + 25)]);
    }

    /// <summary>
    /// The suite folder need not match the card, as 2_5 under suite_0 is found. The number must be
    /// in range and written without a leading zero, so 1_14 and 01_12 give nothing.
    /// </summary>
    [Theory]
    [InlineData("cardsTextures/suite_1/1_12", true)]
    [InlineData("cardsTextures/suite_0/2_5", true)]
    [InlineData("cardsTextures/specialCards/15", true)]
    [InlineData("cardsTextures/suite_1/1_14", false)]
    [InlineData("cardsTextures/suite_1/01_12", false)]
    [InlineData("cardsTextures/specialCards/16", false)]
    [InlineData("Emoji/ThumbsUp", true)]
    [InlineData("Emoji/Frown", false)]
    [InlineData("Icons/Settings", true)]
    [InlineData("Icons/Gear", false)]
    public void Picture_paths_name_pictures_or_nothing(string path, bool exists) =>
        Assert.Equal(exists, (path.StartsWith("Emoji/") ? EmojiPictures.Make(path) : path.StartsWith("Icons/") ? IconPictures.Make(path) : CardPictures.Make(path)) is not null);
}
