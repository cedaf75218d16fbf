/*
 * Pins down how a texture stores, reads and versions its pixels. Pixels lie row by row from the
 * bottom left, and reads outside the edges are mapped back inside by the wrap mode. Changed pixels
 * raise the version only once Apply is called, and impossible sizes or arrays of the wrong length
 * throw.
 */
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class TextureTests
{
    [Fact]
    public void Pixels_are_addressed_by_column_and_row_from_the_bottom_left()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.Red);    // bottom-left
        t.SetPixel(2, 1, Color.Blue);   // top-right
        t.SetPixel(1, 0, Color.Green);
        Assert.Equal(Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color.Blue, t.GetPixel(2, 1));
        Assert.Equal(Color.Green, t.GetPixel(1, 0));
        Assert.Equal(Color.Clear, t.GetPixel(0, 1));

        // The index is y * width + x: in this 3-wide texture (1, 0) is at 1 and (2, 1) at 1 * 3 +
        // 2 = 5.
        var all = t.GetPixels();
        Assert.Equal(Color.Red, all[0]);
        Assert.Equal(Color.Green, all[1]);
        Assert.Equal(Color.Blue, all[5]);
    }

    [Theory]
    [InlineData(TextureWrapMode.Clamp, 3, 0, 2, 0)]
    [InlineData(TextureWrapMode.Clamp, -1, 5, 0, 1)]
    [InlineData(TextureWrapMode.Repeat, 3, 0, 0, 0)]
    [InlineData(TextureWrapMode.Repeat, -1, 3, 2, 1)]
    public void Outside_reads_follow_the_wrap_mode(TextureWrapMode mode, int x, int y, int expectX, int expectY)
    {
        // Gives each pixel a colour of its own, (2, 1) being bytes (20, 10, 0), so a read from the
        // wrong place cannot pass.
        static Color Written(int column, int row) => Color.FromBytes((byte)(column * 10), (byte)(row * 10), 0);
        var t = new Texture2D(3, 2) { WrapMode = mode };
        for (var yy = 0; yy < 2; yy++)
            for (var xx = 0; xx < 3; xx++) t.SetPixel(xx, yy, Written(xx, yy));
        // Clamp takes (-1, 5) to the nearest edge pixel (0, 1). Repeat takes (-1, 3) to (2, 1),
        // which needs a remainder that is not negative: C#'s -1 % 3 is -1.
        Assert.Equal(Written(expectX, expectY), t.GetPixel(x, y));
    }

    [Fact]
    public void Apply_bumps_the_version_the_window_uploads_by()
    {
        var t = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        var v = t.Version;
        t.Fill(Color.White);
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.Equal(v + 1, t.Version);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
        // A 2×2 texture needs four colours, so three are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
    }
}
