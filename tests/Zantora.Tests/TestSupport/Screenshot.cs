/*
 * Turns the bytes of a binary PPM image into an in-memory picture that tests can query. FromPpm is
 * the way in, as the constructor is private; it checks the header and length before Pixel and
 * Differing index into the array.
 */
using System.Globalization;
using System.Text;

namespace Zantora.Tests.TestSupport;

/// <summary>A captured screen as 8-bit RGB pixels.</summary>
public sealed class Screenshot
{
    /// <summary>
    /// Rows from the top, three bytes per pixel without padding: at width 1280, pixel (2,1) starts
    /// at (1280 + 2) * 3 = 3846.
    /// </summary>
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>How many pixels of a screen rectangle differ between two captures.</summary>
    public int Differing(Screenshot other, int x, int y, int w, int h)
    {
        int n = 0;
        // The rectangle is clipped to this capture, so x = -5 with w = 20 compares columns 0 to
        // 14.
        for (int row = Math.Max(0, y); row < Math.Min(Height, y + h); row++)
            for (int col = Math.Max(0, x); col < Math.Min(Width, x + w); col++)
            {
                // One index serves both arrays, so both captures must have the same size.
                int i = (row * Width + col) * 3;
                if (rgb[i] != other.rgb[i] || rgb[i + 1] != other.rgb[i + 1] || rgb[i + 2] != other.rgb[i + 2]) n++;
            }
        return n;
    }

    public (int R, int G, int B) Pixel(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x},{y}) is outside the {Width}×{Height} screen");
        int i = (y * Width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>Reads a binary PPM (P6, maxval 255).</summary>
    public static Screenshot FromPpm(byte[] data)
    {
        int pos = 0;
        string Token()
        {
            while (true)
            {
                while (pos < data.Length && char.IsWhiteSpace((char)data[pos])) pos++;
                // Loops again because whitespace or another comment may follow.
                if (pos < data.Length && data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; continue; }
                break;
            }
            int start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            // Empty at the end of the data, which makes the header checks throw FormatException.
            return Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new FormatException("not a binary PPM image");
        int w = int.Parse(Token(), CultureInfo.InvariantCulture), h = int.Parse(Token(), CultureInfo.InvariantCulture), max = int.Parse(Token(), CultureInfo.InvariantCulture);
        if (max != 255) throw new FormatException($"PPM with maxval {max}; 255 expected");
        // Skipping more would eat pixels whose bytes equal whitespace, such as 32.
        pos++; // the single whitespace after the header
        if (data.Length - pos < w * h * 3) throw new FormatException("PPM pixel data is short");
        return new Screenshot(w, h, data.AsSpan(pos, w * h * 3).ToArray());
    }
}
