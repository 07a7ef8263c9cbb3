using System.Net;
using AutoFare.Services.Images;

namespace AutoFare.Services.Tests;

public class ImageHostTests : ServicesTestBase
{
    [Theory]
    [InlineData("bigadlandscape", 1024, 576)]
    [InlineData("bigadportrait", 576, 1024)]
    [InlineData("icons", 256, 256)]
    [InlineData("moregames", 512, 512)]
    public async Task Each_folder_serves_a_real_jpeg_of_its_shape(string folder, int width, int height)
    {
        using var response = await s.Http.GetAsync(new Uri(s.Running.ImageHostBase, folder + "/com.autofare.citytaxi.jpg"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/jpeg", response.Content.Headers.ContentType!.MediaType);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal((width, height), JpegSize(bytes));
    }

    [Fact]
    public async Task Different_app_ids_get_different_pictures()
    {
        var a = await s.Http.GetByteArrayAsync(new Uri(s.Running.ImageHostBase, "moregames/com.autofare.citytaxi.jpg"));
        var b = await s.Http.GetByteArrayAsync(new Uri(s.Running.ImageHostBase, "moregames/com.autofare.busdriver.jpg"));
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void The_title_is_drawn_legibly_in_white_block_letters()
    {
        var canvas = PromoArt.Draw(PictureShape.Landscape, "com.autofare.citytaxi", "CITYTAXI", "PLAY NOW");
        // Count white pixels in the title band: block letters of this size cover thousands of them.
        var white = 0;
        for (var y = 0; y < canvas.Height / 3; y++)
        {
            for (var x = 0; x < canvas.Width; x++)
            {
                var p = canvas[x, y];
                white += p is { R: 255, G: 255, B: 255 } ? 1 : 0;
            }
        }
        Assert.InRange(white, 5_000, 200_000);
        Assert.Equal("CITYTAXI", PromoArt.TitleOf("com.autofare.citytaxi"));
    }

    [Theory]
    [InlineData("moregames/com.unknown.game.jpg")]
    [InlineData("moregames/com.autofare.citytaxi.png")]
    [InlineData("secret/com.autofare.citytaxi.jpg")]
    [InlineData("moregames/..%2F..%2Fservices.db")]
    [InlineData("moregames/%2E%2E.jpg")]
    public async Task Unknown_pictures_are_404(string path)
    {
        using var response = await s.Http.GetAsync(new Uri(s.Running.ImageHostBase, path));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>Width and height from the JPEG's start-of-frame segment.</summary>
    internal static (int Width, int Height) JpegSize(byte[] jpeg)
    {
        Assert.True(jpeg.Length > 4 && jpeg[0] == 0xFF && jpeg[1] == 0xD8, "not a JPEG");
        var i = 2;
        while (i + 9 < jpeg.Length)
        {
            Assert.Equal(0xFF, jpeg[i]);
            var marker = jpeg[i + 1];
            var length = (jpeg[i + 2] << 8) | jpeg[i + 3];
            if (marker is 0xC0 or 0xC1 or 0xC2)
            {
                return ((jpeg[i + 7] << 8) | jpeg[i + 8], (jpeg[i + 5] << 8) | jpeg[i + 6]);
            }
            i += 2 + length;
        }
        throw new InvalidDataException("no frame header");
    }
}
