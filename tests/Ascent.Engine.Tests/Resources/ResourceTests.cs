/*
 * Covers two separate areas: loading resources by path and drawing pictures in memory. The first
 * test sets up a host whose Load is answered by registered factories, prefix factories and files
 * below the content folder. The other two turn a Picture straight into RGBA bytes without a host,
 * checking single pixels and the reuse of a caller's buffer.
 */
using Ascent.Engine.Hosting;
using Ascent.Engine.Resources;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Tests.Resources;

public class ResourceTests
{
    [Fact]
    public void Resources_come_from_factories_prefixes_and_shipped_files_and_stay_in_the_content_folder()
    {
        var content = Path.Combine(Path.GetTempPath(), "ascent-engine-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "Words"));
        File.WriteAllText(Path.Combine(content, "Words", "list.txt"), "fjalë");
        // This file really exists one level above the content folder, so the null for "../outside"
        // shows a refusal and not a missing file.
        File.WriteAllText(Path.Combine(content, "..", "outside.txt"), "secret");
        using var host = new AppHost(new AppHostOptions { ContentRoot = content, DataRoot = Path.Combine(content, "data") });
        var made = 0;
        host.Resources.Register("cardsTextures/cardBack", () => { made++; return new Sprite("cardsTextures/cardBack", 10, 10); });
        // A prefix factory gets the full path and may decline it by returning null, which Load
        // passes on.
        host.Resources.RegisterPrefix("cardsTextures/suite_", p => p.EndsWith("_99") ? null : new Sprite(p, 10, 10));

        // The leading slash is ignored and the first result is kept: both loads give one instance
        // and the factory runs once.
        Assert.Same(host.Resources.Load<Sprite>("cardsTextures/cardBack"), host.Resources.Load<Sprite>("/cardsTextures/cardBack"));
        Assert.Equal(1, made);
        Assert.Equal("cardsTextures/suite_1/1_12", host.Resources.Load<Sprite>("cardsTextures/suite_1/1_12")!.Path);
        Assert.Null(host.Resources.Load<Sprite>("cardsTextures/suite_1/1_99"));
        Assert.Equal("fjalë", host.Resources.Load<TextAsset>("Words/list")!.Text);
        Assert.Null(host.Resources.Load<TextAsset>("../outside"));
    }

    [Fact]
    public void Pictures_rasterize_filled_and_outlined_shapes_with_soft_edges()
    {
        var pic = new Picture(40, 20)
            .Rect(0, 0, 40, 20, Color.White, radius: 6, stroke: Color.Black, strokeWidth: 2)
            .Ellipse(15, 5, 10, 10, Color.Red);
        // Pixels lie row by row at four bytes each, so At(20, 10) starts at (10 * 40 + 20) * 4 =
        // 1680.
        var px = PictureRasterizer.Rasterize(pic);
        (byte R, byte G, byte B, byte A) At(int x, int y) { var i = (y * 40 + x) * 4; return (px[i], px[i + 1], px[i + 2], px[i + 3]); }

        // x = 8 is past the outline and left of the ellipse, which spans x 15 to 25.
        Assert.Equal((255, 255, 255, 255), At(8, 10)); // inside
        Assert.Equal(0, At(0, 0).A); // the rounded corner is cut away
        Assert.Equal((0, 0, 0, 255), At(20, 0)); // the outline
        Assert.Equal((Color.Red.R, Color.Red.G, Color.Red.B, (byte)255), At(20, 10)); // the ellipse on top
        Assert.InRange(At(1, 2).A, 1, 254); // an antialiased edge
    }

    [Fact]
    public void A_reused_buffer_holding_an_earlier_picture_gives_the_same_pixels_as_a_fresh_one()
    {
        var pic = new Picture(40, 20).Rect(0, 0, 40, 20, Color.White, radius: 6).Ellipse(15, 5, 10, 10, Color.Red);
        // Leaves a longer buffer full of opaque black, which would show through the cut corners of
        // the next picture if it were not cleared.
        var used = PictureRasterizer.Rasterize(new Picture(64, 64).Rect(0, 0, 64, 64, Color.Black), new byte[64 * 64 * 4 + 8]);
        var reused = PictureRasterizer.Rasterize(pic, used);
        Assert.Same(used, reused);
        // The picture owns the first 40 * 20 * 4 = 3200 bytes; the longer array's tail is left out
        // of the comparison.
        Assert.Equal(PictureRasterizer.Rasterize(pic), reused[..(40 * 20 * 4)]);
        Assert.Throws<ArgumentOutOfRangeException>(() => PictureRasterizer.Rasterize(pic, new byte[40 * 20 * 4 - 1]));
    }
}
