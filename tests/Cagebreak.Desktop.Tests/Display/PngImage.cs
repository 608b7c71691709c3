/*
 * Turns the bytes of a PNG file into a flat RGBA array that tests can sample by pixel. Read checks
 * the signature, walks the chunks, takes the size and colour type from IHDR and gathers the IDAT
 * data until IEND. Decode then inflates that data, undoes each row's filter with the help of
 * Paeth, and widens the pixels to four channels. Input outside the supported subset ends in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Cagebreak.Desktop.Tests.Display;

/// <summary>
/// Just enough of a PNG reader to look at the program's screenshots: 8-bit grey, RGB or RGBA, not
/// interlaced. Pixels come out as RGBA bytes.
/// </summary>
sealed class PngImage
{
    static readonly byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];

    PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Rows lie end to end from the top, four bytes a pixel: at width 640, pixel (3, 2)
            // starts at (2 * 640 + 3) * 4 = 5132. Keep x below Width, since x = Width lands on the
            // next row's first pixel.
            var i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    public static PngImage Read(byte[] file)
    {
        if (file.Length < signature.Length || !file.AsSpan(0, signature.Length).SequenceEqual(signature))
            throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        var at = signature.Length;
        while (at + 8 <= file.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // Steps over the length, type and checksum, four bytes each, plus the data; the
            // checksum is not compared. A 13-byte IHDR moves the position from 8 to 33.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    channels = data[9] switch
                    {
                        0 => 1,
                        2 => 3,
                        4 => 2,
                        6 => 4,
                        var other => throw new InvalidDataException($"Colour type {other} is not read here."),
                    };
                    if (depth != 8 || data[12] != 0)
                        throw new InvalidDataException($"Only 8-bit, non-interlaced images are read here (depth {depth}, interlace {data[12]}).");
                    break;
                case "IDAT":
                    // One compressed stream may be split across several IDAT chunks at any byte,
                    // so the pieces are joined in file order before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    return Decode(width, height, channels, idat.ToArray());
            }
        }
        throw new InvalidDataException("The PNG has no IEND chunk.");
    }

    static PngImage Decode(int width, int height, int channels, byte[] compressed)
    {
        using var inflater = new ZLibStream(new MemoryStream(compressed), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflater.CopyTo(raw);
        var bytes = raw.ToArray();
        var stride = width * channels;
        // Each row carries one filter byte ahead of its pixels. A 640x360 RGB image has a stride
        // of 1920 and needs 360 * 1921 = 691560 bytes.
        if (bytes.Length < height * (stride + 1))
            throw new InvalidDataException($"The image data is {bytes.Length} bytes, short of {height * (stride + 1)}.");

        var pixels = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = bytes[y * (stride + 1)];
            var line = bytes.AsSpan((y * (stride + 1)) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            // Filters refer to finished pixel bytes, so rows are restored from the top down, and
            // the first one sees zeros above it.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (var i = 0; i < stride; i++)
            {
                // The same channel in the pixel to the left (a), above (b) and above left (c); at
                // the left edge a and c count as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = up[i];
                int c = i >= channels ? up[i - channels] : 0;
                // The casts keep the low eight bits, as PNG filtering works modulo 256: 250 + 10
                // gives 4. The average is taken on ints, so a + b does not wrap before it is
                // halved.
                row[i] = filter switch
                {
                    0 => line[i],
                    1 => (byte)(line[i] + a),
                    2 => (byte)(line[i] + b),
                    3 => (byte)(line[i] + ((a + b) / 2)),
                    4 => (byte)(line[i] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"Row {y} has the unknown filter {filter}."),
                };
            }
        }

        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            var s = p * channels;
            var (r, g, b, alpha) = channels switch
            {
                1 => (pixels[s], pixels[s], pixels[s], (byte)255),
                2 => (pixels[s], pixels[s], pixels[s], pixels[s + 1]),
                3 => (pixels[s], pixels[s + 1], pixels[s + 2], (byte)255),
                _ => (pixels[s], pixels[s + 1], pixels[s + 2], pixels[s + 3]),
            };
            rgba[p * 4] = r;
            rgba[(p * 4) + 1] = g;
            rgba[(p * 4) + 2] = b;
            rgba[(p * 4) + 3] = alpha;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b wins. Ties go to a, then b; another order would decode
    /// wrong pixels.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
