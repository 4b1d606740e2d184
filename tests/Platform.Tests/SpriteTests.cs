/*
 * Loads pictures through the world's Content and checks the size, the sharing of textures and the
 * handling of a damaged file. Each test opens its own TestWorld, so nothing cached by one reaches
 * another.
 */
namespace SafetyQuest.Platform.Tests;

public class SpriteTests
{
    [Theory]
    [InlineData("art/orange_32x16", 32, 16)]
    [InlineData("art/blue", 10, 20)]
    public void Pixel_size_comes_from_the_file_header(string path, int w, int h)
    {
        using var t = new TestWorld();
        var sprite = t.World.Content.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.Equal(new Vector2(w, h), sprite!.pixelSize);
        // World size is pixels divided by 100, so 32 by 16 pixels become 0.32 by 0.16 units.
        Assert.Equal(new Vector2(w, h) / 100f, sprite.worldSize);
        Assert.EndsWith(path.Split('/')[1] + (w == 32 ? ".png" : ".jpg"), sprite.texturePath);
    }

    [Fact]
    public void Sprite_and_texture_of_one_file_share_the_texture()
    {
        using var t = new TestWorld();
        var sprite = t.World.Content.Load<Sprite>("art/orange_32x16");
        var tex = t.World.Content.Load<Texture>("art/orange_32x16");
        Assert.Same(tex, sprite!.texture);
    }

    [Fact]
    public void Unreadable_picture_is_logged_once_and_kept_as_a_placeholder()
    {
        using var t = new TestWorld();
        var sprite = t.World.Content.Load<Sprite>("art/broken");
        Assert.NotNull(sprite);
        Assert.False(sprite!.texture.isReadable);
        Assert.Equal(new Vector2(64, 64), sprite.pixelSize);
        t.World.Content.Load<Texture>("art/broken");
        // The second load, as a Texture, must reuse the placeholder, because reading the file
        // again would log a second error.
        Assert.Single(t.Errors, e => e.Contains("art/broken") && e.Contains("placeholder"));
    }
}
