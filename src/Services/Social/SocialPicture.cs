/*
 * Builds a PNG in memory from a user id alone, with no image library. For hashes the id, takes a
 * colour from the first hash byte and a mirrored 6 x 6 cell pattern from the next six, and paints
 * raw RGB rows. It then writes the PNG signature and the IHDR, IDAT and IEND chunks in that order,
 * each framed with its length and checksum by Chunk. Nothing is shared between calls, and changing
 * any hash step changes existing users' pictures.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Services.Social;

/// <summary>
/// Every user's profile picture: a 64 x 64 PNG made from the user id (a colour and a symmetric 5 x 5 pattern,
/// the way generated avatars look), so pictures need no storage and never change for one user.
/// </summary>
public static class SocialPicture
{
    public const int Size = 64;

    public static byte[] For(string userId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var (r, g, b) = Colour(hash[0] / 255.0 * 360.0);
        // Each row is one filter byte plus 64 RGB triples, 193 bytes, so 12352 in all.
        var pixels = new byte[Size * (Size * 3 + 1)];
        const int cell = Size / 8;
        for (var y = 0; y < Size; y++)
        {
            var row = y * (Size * 3 + 1);
            pixels[row] = 0; // filter: none
            for (var x = 0; x < Size; x++)
            {
                // Cells are 8 pixels wide; subtracting 1 leaves a one-cell border, so x = 0..7
                // gives -1 and x = 56..63 gives 6, both background.
                var cx = x / cell - 1;
                var cy = y / cell - 1;
                var on = false;
                if (cx is >= 0 and < 6 && cy is >= 0 and < 6)
                {
                    // Columns 3, 4, 5 reuse bits 2, 1, 0, so only the low three bits of each row's
                    // hash byte count.
                    var column = cx < 3 ? cx : 5 - cx;
                    on = (hash[1 + cy] >> column & 1) == 1;
                }
                var i = row + 1 + x * 3;
                pixels[i] = on ? r : (byte)235;
                pixels[i + 1] = on ? g : (byte)238;
                pixels[i + 2] = on ? b : (byte)242;
            }
        }
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var header = new byte[13];
        WriteBigEndian(header, 0, Size);
        WriteBigEndian(header, 4, Size);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        Chunk(png, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // Disposing the zlib stream writes its final block and checksum, so it must close
            // before ToArray reads the buffer.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(pixels);
            Chunk(png, "IDAT", compressed.ToArray());
        }
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static (byte, byte, byte) Colour(double hue)
    {
        // HSV with fixed saturation and value.
        const double s = 0.55, v = 0.8;
        // Channels run from m = 0.36 to v = 0.8, about 91 to 204 as bytes, darker than the
        // background. Hue 360 (hash byte 255) reaches the last case with x = 0, the same red as
        // hue 0.
        var c = v * s;
        var x = c * (1 - Math.Abs(hue / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = hue switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return ((byte)((r + m) * 255), (byte)((g + m) * 255), (byte)((b + m) * 255));
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        WriteBigEndian(length, 0, data.Length);
        png.Write(length);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, 0, 4, typed, 0);
        Buffer.BlockCopy(data, 0, typed, 4, data.Length);
        png.Write(typed);
        var crc = new byte[4];
        WriteBigEndian(crc, 0, unchecked((int)Crc(typed)));
        png.Write(crc);
    }

    private static void WriteBigEndian(byte[] target, int offset, int value)
    {
        target[offset] = (byte)(value >> 24);
        target[offset + 1] = (byte)(value >> 16);
        target[offset + 2] = (byte)(value >> 8);
        target[offset + 3] = (byte)value;
    }

    private static uint Crc(byte[] bytes)
    {
        // Bitwise CRC-32, low bit first, as PNG requires.
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
