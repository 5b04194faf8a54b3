using Raylib_cs;

namespace Korvane.Testing;

/// <summary>Reads a PNG and answers questions about its pixels.</summary>
public sealed class ImageStats
{
    private readonly Color[,] _pixels;

    private ImageStats(Color[,] pixels) => _pixels = pixels;

    public int Width => _pixels.GetLength(0);

    public int Height => _pixels.GetLength(1);

    public static ImageStats Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            if (image.Width == 0)
                throw new InvalidDataException($"{path} is not a readable image.");
            var pixels = new Color[image.Width, image.Height];
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                    pixels[x, y] = Raylib.GetImageColor(image, x, y);
            }

            return new ImageStats(pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Color this[int x, int y] => _pixels[x, y];

    /// <summary>The number of different colours in a rectangle (the whole image by default).</summary>
    public int DistinctColors(int x = 0, int y = 0, int? width = null, int? height = null)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (int j = y; j < y + (height ?? Height - y); j++)
        {
            for (int i = x; i < x + (width ?? Width - x); i++)
            {
                Color c = _pixels[i, j];
                seen.Add((c.R, c.G, c.B));
            }
        }

        return seen.Count;
    }

    /// <summary>The pixels of a rectangle whose colour differs from <paramref name="before"/>'s, with both colours.</summary>
    public IEnumerable<(Color Before, Color After)> Changes(ImageStats before, int x, int y, int width, int height)
    {
        for (int j = y; j < y + height; j++)
        {
            for (int i = x; i < x + width; i++)
            {
                Color a = before[i, j], b = _pixels[i, j];
                if (a.R != b.R || a.G != b.G || a.B != b.B)
                    yield return (a, b);
            }
        }
    }

    /// <summary>The share of pixels in a rectangle for which the predicate holds.</summary>
    public double Share(Func<Color, bool> predicate, int x, int y, int width, int height)
    {
        int hits = 0;
        for (int j = y; j < y + height; j++)
        {
            for (int i = x; i < x + width; i++)
            {
                if (predicate(_pixels[i, j]))
                    hits++;
            }
        }

        return hits / (double)(width * height);
    }
}
