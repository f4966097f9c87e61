using System.Globalization;
using System.Text;

namespace Zantora.Tests.TestSupport;

/// <summary>A captured screen as 8-bit RGB pixels.</summary>
public sealed class Screenshot
{
    private readonly byte[] rgb;

    private Screenshot(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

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
                if (pos < data.Length && data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; continue; }
                break;
            }
            int start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            return Encoding.ASCII.GetString(data, start, pos - start);
        }
        if (Token() != "P6") throw new FormatException("not a binary PPM image");
        int w = int.Parse(Token(), CultureInfo.InvariantCulture), h = int.Parse(Token(), CultureInfo.InvariantCulture), max = int.Parse(Token(), CultureInfo.InvariantCulture);
        if (max != 255) throw new FormatException($"PPM with maxval {max}; 255 expected");
        pos++; // the single whitespace after the header
        if (data.Length - pos < w * h * 3) throw new FormatException("PPM pixel data is short");
        return new Screenshot(w, h, data.AsSpan(pos, w * h * 3).ToArray());
    }
}
