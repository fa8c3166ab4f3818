/*
 * Checks the textures that Texture2D builds by name: the listed names first, then sample pixels of
 * two masks.
 */
using Ridgeflip.Runtime;

namespace Ridgeflip.Runtime.Tests.Rendering;

public class GeneratedTextureTests
{
    [Fact]
    public void Every_listed_name_generates_a_texture_of_that_name_and_an_unknown_one_none()
    {
        foreach (var name in Texture2D.GeneratedNames)
        {
            // The null-conditional read makes a listed name without a texture fail as a mismatch
            // that shows the name, not as a null reference.
            Assert.Equal(name, Texture2D.Generate(name)?.Name);
        }
        Assert.Null(Texture2D.Generate("no such texture"));
    }

    // Pixels with row 0 at the bottom: inside the shape opaque, outside it clear.
    [Theory]
    [InlineData("star", 32, 30, 0, 0)]
    [InlineData("star", 32, 54, 62, 62)]
    [InlineData("padlock", 16, 12, 32, 23)]
    [InlineData("padlock", 32, 50, 2, 62)]
    public void A_mask_is_opaque_inside_its_shape_and_clear_outside(string name, int inX, int inY, int outX, int outY)
    {
        var t = Texture2D.Generate(name)!;
        // Alpha is compared to three decimals.
        Assert.Equal(1f, t.GetPixel(inX, inY).A, 3);
        Assert.Equal(0f, t.GetPixel(outX, outY).A, 3);
    }
}
