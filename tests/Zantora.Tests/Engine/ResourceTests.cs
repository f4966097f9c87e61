/*
 * Checks how ResourceLoader turns slash paths without an extension into files below the asset
 * root. Each test writes its files into the fixture's asset folder, points a loader or a loaded
 * scene at it, and looks at the sprite, text or null that comes back. Failures are expected as
 * null and a log line, not as exceptions.
 */
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

public sealed class ResourceTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 40 60"><path d="M0 0h40v60H0z"/></svg>""";

    [Fact]
    public void A_slash_path_resolves_to_the_svg_before_a_png_and_reads_its_size()
    {
        fx.Assets.Write("Image/Number/0.svg", Svg);
        // This content is no image, so a loader that chose the .png could not deliver the size
        // expected below.
        fx.Assets.Write("Image/Number/0.png", "not used");
        var loader = new ResourceLoader(fx.Assets.Path, new Log(null, toStderr: false));
        var sprite = loader.LoadSprite("Image/Number/0");
        Assert.NotNull(sprite);
        Assert.Equal(fx.Assets.File("Image/Number/0.svg"), sprite!.File);
        Assert.True(sprite.IsSvg);
        Assert.Equal((40f, 60f), (sprite.Width, sprite.Height));
        // A second load must return the same instance, so sprites are shared between those who ask
        // for the same path.
        Assert.Same(sprite, loader.LoadSprite("Image/Number/0"));
    }

    /// <summary>
    /// A share between 1/16 and 1 is kept, 0.01 is raised to 1/16 and 4 is lowered to 1. Zero,
    /// negative, unreadable and absent values all mean full size, so 0 gives 1 and not the lower
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("0.01", 1 / 16f)]
    [InlineData("4", 1f)]
    [InlineData("0", 1f)]
    [InlineData("-1", 1f)]
    [InlineData("a quarter", 1f)]
    public void A_smooth_picture_may_ask_to_be_rasterised_at_a_share_of_its_size(string? asked, float scale)
    {
        var attribute = asked == null ? "" : $" data-raster-scale=\"{asked}\"";
        fx.Assets.Write("Image/Glass.svg", $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 40 60\"{attribute}><rect width=\"40\" height=\"60\"/></svg>");
        var sprite = new ResourceLoader(fx.Assets.Path, new Log(null, toStderr: false)).LoadSprite("Image/Glass");
        // The scale affects rasterising alone: width and height stay at the viewBox's 40 by 60 in
        // every case.
        Assert.Equal((40f, 60f, scale), (sprite!.Width, sprite.Height, sprite.RasterScale));
    }

    [Fact]
    public void A_missing_sprite_is_logged_once_and_leaves_the_image_as_it_was()
    {
        fx.Objects("S", """
            { "name": "A", "components": [ { "type": "Image", "sprite": "Image/Missing", "color": "#FF0000" } ] },
            { "name": "B", "components": [ { "type": "Image", "sprite": "Image/Missing" } ] }
            """);
        var host = fx.Host().Load("S");
        host.Step(3);
        // Two objects ask for the same missing picture over three steps, yet one line is logged.
        Assert.Single(host.Log.Lines, l => l.Contains("Image/Missing"));
        var image = host.Get<Zantora.Engine.UI.Image>("A");
        Assert.Null(image.Sprite);
        // The path that was asked for stays readable although no sprite was set.
        Assert.Equal("Image/Missing", image.SpritePath);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Image/../../outside")]
    [InlineData("Image/./Number/0")]
    [InlineData("/etc/passwd")]
    [InlineData("Image\\Number\\0")]
    [InlineData("")]
    public void Paths_that_could_leave_the_asset_root_are_refused(string path)
    {
        fx.Assets.Write("Image/Number/0.svg", Svg);
        // Puts a real file beside the asset root, where both "outside" paths lead, so null means
        // refused and not merely absent. The .svg written above does the same for the "./" path.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(fx.Assets.Path)!, "outside.svg"), Svg);
        try
        {
            var log = new Log(null, toStderr: false);
            var loader = new ResourceLoader(fx.Assets.Path, log);
            Assert.Null(loader.LoadSprite(path));
            Assert.Null(loader.FindFile(path, new[] { ".svg" }));
        }
        finally { File.Delete(Path.Combine(Path.GetDirectoryName(fx.Assets.Path)!, "outside.svg")); }
    }

    [Fact]
    public void Text_resources_are_read_by_path_and_a_missing_one_is_null()
    {
        fx.Assets.Write("Level/table.csv", "1,2,3\nゲーム");
        var loader = new ResourceLoader(fx.Assets.Path, new Log(null, toStderr: false));
        Assert.Equal("1,2,3\nゲーム", loader.LoadText("Level/table"));
        Assert.Null(loader.LoadText("Level/none"));
    }
}
