/*
 * Loads a PNG into memory and answers questions about its pixels. A missing or unreadable file
 * fails the test in the constructor, so the other members can count on an image that has pixels.
 * The pixels are native memory, held until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Tests;

/// <summary>A PNG read back for pixel checks (raylib's image loader needs no window).</summary>
public sealed class ScreenshotImage : IDisposable
{
    Image image;

    public ScreenshotImage(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        image = LoadImage(path);
        Assert.True(image.Width > 0 && image.Height > 0, $"cannot read {path}");
    }

    public int Width => image.Width;

    public int Height => image.Height;

    public Color At(Vector2 p) => At((int)MathF.Round(p.X), (int)MathF.Round(p.Y));

    public Color At(int x, int y)
    {
        Assert.InRange(x, 0, Width - 1);
        Assert.InRange(y, 0, Height - 1);
        return GetImageColor(image, x, y);
    }

    /// <summary>How many pixels in a square around a point pass the test.</summary>
    public int Count(Vector2 centre, int radius, Func<Color, bool> test)
    {
        // The square is 2 * radius + 1 pixels wide, 49 pixels for a radius of 3. Pixels outside
        // the picture are skipped, whereas At fails the test for them.
        int n = 0;
        for (int y = (int)centre.Y - radius; y <= (int)centre.Y + radius; y++)
            for (int x = (int)centre.X - radius; x <= (int)centre.X + radius; x++)
                if (x >= 0 && y >= 0 && x < Width && y < Height && test(GetImageColor(image, x, y))) n++;
        return n;
    }

    public static int Brightness(Color c) => c.R + c.G + c.B;

    public void Dispose()
    {
        if (image.Width > 0) UnloadImage(image);
        // With the struct cleared the width is 0, so a second Dispose does not free the image
        // twice.
        image = default;
    }
}
