/*
 * Checks the drawn game icon and the PNG, ICO and ICNS files made from it. The drawing is tested
 * by sampling pixels. The files are taken apart by hand, field by field, and the images inside go
 * through DecodePng, which checks the PNG structure and gives back the pixels. An error in the
 * writer therefore shows up without any image library.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Gridville.Assets;
using Gridville.Engine;

namespace Gridville.Tests.Assets;

public sealed class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(64)]
    [InlineData(256)]
    public void Icon_is_opaque_inside_its_rounded_square_and_clear_in_the_corners(int size)
    {
        var icon = GameIcon.Draw(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        Assert.Equal(0, icon[0, 0].a);
        Assert.Equal(0, icon[size - 1, size - 1].a);
        Assert.Equal(255, icon[size / 2, size / 2].a);
        // Near the middle of the top edge the icon is already solid, unlike at the corners; at
        // size 16 this is row 1.
        Assert.Equal(255, icon[size / 2, size / 10].a);
        // Smooth edges: some pixels along the rounded corner are partly covered.
        if (size >= 64)
            Assert.Contains(Enumerable.Range(0, size), i => icon[i, i].a is > 0 and < 255);
    }

    [Fact]
    public void Icon_shows_sky_above_and_road_below()
    {
        var icon = GameIcon.Draw(128);
        var sky = icon[20, 20];
        // Rows count from the top, so y = 110 of 128 is near the bottom edge.
        var road = icon[64, 110];
        Assert.True(sky.b > sky.r && sky.b > 200, $"sky {sky}");
        Assert.True(road.r < 100 && Math.Abs(road.r - road.b) < 20, $"road {road}");
        // Drawing the same size twice must give the same bytes.
        Assert.Equal(icon.Rgba, GameIcon.Draw(128).Rgba);
    }

    [Fact]
    public void Png_holds_the_icon_pixels_with_valid_chunks()
    {
        var icon = GameIcon.Draw(48);
        var (w, h, rgba) = DecodePng(IconFiles.Png(icon));
        Assert.Equal((48, 48), (w, h));
        Assert.Equal(icon.Rgba, rgba);
    }

    [Fact]
    public void Ico_entries_point_at_pngs_of_their_sizes()
    {
        // 256 is included because the width field of an ICO entry is a single byte and stores that
        // size as 0.
        int[] sizes = [16, 32, 256];
        var ico = IconFiles.Ico(sizes.Select(s => (s, IconFiles.Png(GameIcon.Draw(s)))).ToList());
        // The header is three 16-bit numbers: reserved 0, type 1 for icons, then the number of
        // images.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < sizes.Length; i++)
        {
            // Entries of 16 bytes follow the 6-byte header, so the second starts at 22. Within
            // one, the bit depth is at 6, the data length at 8 and the offset from the start of
            // the file at 12.
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int width = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(sizes[i], width);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            var (w, h, _) = DecodePng(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((sizes[i], sizes[i]), (w, h));
        }
    }

    [Fact]
    public void Icns_entries_fill_the_file_exactly()
    {
        var icns = IconFiles.Icns(IconFiles.IcnsEntries.Select(e => (e.type, IconFiles.Png(GameIcon.Draw(e.size)))).ToList());
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, and this total includes the 8-byte file header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        int pos = 8;
        foreach (var (type, size) in IconFiles.IcnsEntries)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(icns, pos, 4));
            // The length counts the entry's own 8 bytes of type and length, so the PNG is 8
            // shorter, while adding the whole length leads to the next entry.
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            var (w, _, _) = DecodePng(icns.AsSpan(pos + 8, length - 8).ToArray());
            Assert.Equal(size, w);
            pos += length;
        }
        // Ending exactly here rules out both trailing bytes and an entry that claims too much.
        Assert.Equal(icns.Length, pos);
    }

    /// <summary>
    /// One broken rule each: size zero, an ICO image above 256, an ICNS type of three characters
    /// instead of four, and 15 bytes where 2 by 2 RGBA pixels need 16.
    /// </summary>
    [Fact]
    public void Bad_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Draw(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Ico([(300, Array.Empty<byte>())]));
        Assert.Throws<ArgumentException>(() => IconFiles.Icns([("ic7", Array.Empty<byte>())]));
        Assert.Throws<ArgumentException>(() => new PixelImage(2, 2, new byte[15]));
    }

    /// <summary>Reads back an unfiltered 8-bit RGBA PNG, checking every chunk's CRC.</summary>
    static (int w, int h, byte[] rgba) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        int pos = 8, w = 0, h = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            // The CRC covers the type and the body but not the length field, hence len + 4 bytes
            // starting at the type.
            Assert.Equal(Crc(png.AsSpan(pos + 4, len + 4)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len)));
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body);
                h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Eight bits per channel, colour type 6 (RGBA), then standard compression and
                // filtering and no interlacing; the row copy below relies on this layout.
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, body[8..].ToArray());
            }
            else if (type == "IDAT") idat.Write(body);
            // Length, type and CRC take 4 bytes each around the body.
            pos += 12 + len;
        }
        // The bodies of all IDAT chunks form one zlib stream, so it is inflated only after they
        // have been joined.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // Each row has one filter byte before its pixels: for 48 by 48 that is 48 * 193 = 9264
        // bytes.
        Assert.Equal(h * (1 + w * 4), rows.Length);
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Filter 0 means the bytes are stored as they are; any other would have to be undone
            // before the copy.
            Assert.Equal(0, rows[y * (1 + w * 4)]);
            Array.Copy(rows, y * (1 + w * 4) + 1, rgba, y * w * 4, w * 4);
        }
        return (w, h, rgba);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses, lowest bit first: it starts from all ones and is inverted
    /// at the end, so empty data gives 0.
    /// </summary>
    static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
