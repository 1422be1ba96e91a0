/*
 * Decodes a PNG into plain RGBA bytes, so that tests can judge what is in a picture. Read walks
 * the file's chunks, joins the compressed data, unpacks it, undoes each row's filter with the help
 * of Paeth and widens the pixels to four bytes. DistinctColours then works on that array. A bit
 * depth, colour type or row filter it does not handle ends in an InvalidDataException.
 */
using System.IO.Compression;

namespace VolleyRun.Desktop.Tests;

/// <summary>A small reader of 8-bit RGB / RGBA PNG files (what the program writes), for checking screenshots.</summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Four bytes a pixel, rows from the top with no padding: pixel (x, y) starts at (y * Width +
    /// x) * 4.
    /// </summary>
    public byte[] Rgba { get; private init; } = Array.Empty<byte>();

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || data[0] != 0x89 || data[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, colourType = 0;
        // A picture's data may be split over several IDAT chunks that form one compressed stream,
        // so they are joined before anything is unpacked.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            // Numbers in a PNG have the highest byte first. The length covers the chunk's body
            // only, not its type or checksum.
            int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            int body = pos + 8;
            if (type == "IHDR")
            {
                width = (data[body] << 24) | (data[body + 1] << 16) | (data[body + 2] << 8) | data[body + 3];
                height = (data[body + 4] << 24) | (data[body + 5] << 16) | (data[body + 6] << 8) | data[body + 7];
                if (data[body + 8] != 8) throw new InvalidDataException("only 8-bit PNGs are read");
                colourType = data[body + 9];
            }
            else if (type == "IDAT") idat.Write(data, body, len);
            else if (type == "IEND") break;
            // Steps over the body and the 4-byte checksum after it. The header chunk has its body
            // at 16 and a length of 13, so the next chunk starts at 33.
            pos = body + len + 4;
        }
        // A file with no header chunk still has colour type 0 here and is refused as well.
        int bpp = colourType switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {colourType} is not read") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * bpp;
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            // Each unpacked row has one filter byte before its pixels: an RGB row 100 pixels wide
            // takes 301 bytes there and 300 in the result.
            int filter = bytes[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours to the left, above and above left, read from bytes already
                // restored, so rows must go from the top and bytes from the left. Outside the
                // picture they count as 0.
                int a = x >= bpp ? pixels[dst + x - bpp] : 0;
                int b = y > 0 ? pixels[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? pixels[dst - stride + x - bpp] : 0;
                int v = bytes[src + x];
                // The cast keeps the low eight bits, as the format's arithmetic needs: 200 + 100
                // becomes 44.
                pixels[dst + x] = (byte)(filter switch
                {
                    0 => v, 1 => v + a, 2 => v + b, 3 => v + (a + b) / 2,
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            rgba[i * 4] = pixels[i * bpp]; rgba[i * 4 + 1] = pixels[i * bpp + 1]; rgba[i * 4 + 2] = pixels[i * bpp + 2];
            rgba[i * 4 + 3] = bpp == 4 ? pixels[i * bpp + 3] : (byte)255;
        }
        return new Png { Width = width, Height = height, Rgba = rgba };
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12 the target is 18, the distances are 8, 2 and 6, and b is taken.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Distinct colours among up to <paramref name="samples"/> pixels spread over the picture.</summary>
    public int DistinctColours(int samples)
    {
        var set = new HashSet<int>();
        int n = Width * Height;
        // 10,000 pixels and 1,000 samples give every tenth pixel. A picture smaller than the
        // sample count is read whole, since the step is at least 1. The sample count must not be
        // 0.
        int step = Math.Max(1, n / samples);
        // All four bytes form the key, so two pixels that differ only in alpha count as two
        // colours.
        for (int i = 0; i < n; i += step) set.Add(BitConverter.ToInt32(Rgba, i * 4));
        return set.Count;
    }
}
