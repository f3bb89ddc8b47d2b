/*
 * Checks that PngDecoder.Decode gives back the exact pixels of a sound image and refuses damaged,
 * oversized or foreign bytes with a reason. PngFiles builds the image bytes, and 4096 is the limit
 * passed in both tests. The refusals share one data table, so another bad input needs only another
 * row.
 */
using Vorna.Engine.Platform;
using Vorna.TestSupport;

namespace Vorna.Engine.Tests.Platform;

public sealed class PngDecoderTests
{
    /// <summary>
    /// The casts wrap, as 7 * 37 = 259 becomes 3, so the channels do not simply rise across the
    /// picture.
    /// </summary>
    private static (byte, byte, byte, byte) Pattern(int x, int y) => ((byte)(x * 37), (byte)(y * 53), (byte)(x * y), (byte)(255 - x * 9));

    [Fact]
    public void Every_row_filter_decodes_back_to_the_pixels_written()
    {
        // Ten rows with y % 5 use each PNG filter type, 0 to 4, twice.
        var png = PngFiles.Rgba(9, 10, Pattern, y => (byte)(y % 5));
        var picture = PngDecoder.Decode(png, 4096, out var error);
        Assert.True(picture is not null, error);
        Assert.Equal((9, 10), (picture.Width, picture.Height));
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 9; x++)
            {
                var (r, g, b, a) = Pattern(x, y);
                Assert.Equal(new Vorna.Engine.Rendering.Color(r, g, b, a), picture.GetPixel(x, y));
            }
    }

    public static TheoryData<string, byte[]> Refused => new()
    {
        { "html", "<!doctype html><html><body>not a picture</body></html>"u8.ToArray() },
        { "claims 100000 × 100000", PngFiles.Claiming(100_000, 100_000) },
        { "claims 4097 wide", PngFiles.Claiming(4097, 16) },
        { "pixels cut short", PngFiles.Claiming(64, 64) },
        { "file cut in a chunk", PngFiles.Rgba(8, 8, Pattern)[..40] },
        { "chunk longer than the file", LyingLength() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bytes_that_are_not_a_sound_picture_within_the_limit_give_no_picture_and_a_reason(string why, byte[] data)
    {
        Assert.Null(PngDecoder.Decode(data, 4096, out var error));
        Assert.False(string.IsNullOrEmpty(error), why);
    }

    private static byte[] LyingLength()
    {
        var png = PngFiles.Rgba(4, 4, Pattern);
        // The signature takes 8 bytes and the IHDR chunk 25, so byte 33 is the high byte of the
        // next chunk's length; 0x7F makes that over two billion.
        png[33 + 0] = 0x7F;
        return png;
    }
}
