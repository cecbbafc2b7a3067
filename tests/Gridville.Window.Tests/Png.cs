/*
 * Decodes a PNG into RGBA bytes and answers questions about its colours, so a test can check what
 * a frame shows. Load does the parsing: it walks the chunks, inflates the image data, undoes the
 * row filters with Paeth's help and widens each pixel to four bytes. The constructor is private,
 * so images come from Load and stay unchanged afterwards. Histogram and Differences read through
 * the indexer, which leaves out alpha; Histogram clips its region to the image, while Differences
 * needs one that lies inside both.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Gridville.Window.Tests;

/// <summary>A decoded 8-bit RGB or RGBA PNG (what the game's screenshots are), enough to check what a frame shows.</summary>
sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, rows top to bottom.</summary>
    readonly byte[] _rgba;

    Png(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (byte r, byte g, byte b) this[int x, int y]
    {
        // Callers keep x below Width, since rows follow each other directly: in an image 1280
        // wide, (0, 1) starts at byte 5120.
        get { int i = (y * Width + x) * 4; return (_rgba[i], _rgba[i + 1], _rgba[i + 2]); }
    }

    public static Png Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        // The IDAT chunks are pieces of one zlib stream, so they are joined before inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                byte depth = body[8], colorType = body[9], interlace = body[12];
                if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA non-interlaced PNGs are read here");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the body; the checksum is not
            // read.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // One filter byte precedes each row: 1280 RGB pixels take 3841 bytes.
        var raw = new byte[height * (stride + 1)];
        int read = 0;
        // A single Read may return less than asked for, so only 0 means the stream has ended.
        while (read < raw.Length)
        {
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException($"{path}: image data ends early");
            read += n;
        }
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            // Filters predict from decoded bytes, so rows must be rebuilt top to bottom.
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Neighbours are taken from the same channel, one pixel back; those outside the
                // image count as 0.
                int a = i >= channels ? dst[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int v = filter switch
                {
                    0 => src[i],
                    1 => src[i] + a,
                    2 => src[i] + b,
                    3 => src[i] + (a + b) / 2,
                    4 => src[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}"),
                };
                // Filter sums wrap at 256: 200 + 100 is stored as 44.
                dst[i] = (byte)v;
            }
        }
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new Png(width, height, rgba);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must go to a, then b, as the format prescribes. For a=50, b=60, c=40, p is 70 and
        // the distances are 20, 10 and 30, so b wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many pixels of each colour a region holds (x, y from the top-left, y down).</summary>
    public Dictionary<(byte, byte, byte), int> Histogram(int x0, int y0, int w, int h)
    {
        var counts = new Dictionary<(byte, byte, byte), int>();
        // With x0 = -5 and w = 10, columns 0 to 4 are counted.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                var c = this[x, y];
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        return counts;
    }

    /// <summary>Pixels that differ between two images of the same size in a region.</summary>
    public static int Differences(Png a, Png b, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
                if (a[x, y] != b[x, y]) n++;
        return n;
    }
}
