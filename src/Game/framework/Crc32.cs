/// <summary>
/// The standard CRC-32 checksum (IEEE 802.3, zlib): reflected polynomial 0xEDB88320, initial value and
/// final XOR 0xFFFFFFFF. Devices compare these checksums of their snapshot texts, so every device must
/// compute exactly the same value for the same text.
/// </summary>
public class Crc32
{
    private const uint Polynomial = 0xEDB88320u;

    private readonly uint[] table = new uint[256];

    public Crc32()
    {
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? (c >> 1) ^ Polynomial : c >> 1;
            table[i] = c;
        }
    }

    /// <summary>Checksum of the text's ASCII bytes: every character above 127 counts as "?" (a surrogate pair as one).</summary>
    public uint ComputeChecksum(string asciiString)
    {
        return ComputeChecksum(ToAsciiBytes(asciiString ?? string.Empty));
    }

    public uint ComputeChecksum(byte[] bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            crc = (crc >> 8) ^ table[(crc ^ b) & 0xFF];
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>The checksum as four bytes, least significant byte first.</summary>
    public byte[] ComputeChecksumBytes(byte[] bytes)
    {
        uint crc = ComputeChecksum(bytes);
        return [(byte)crc, (byte)(crc >> 8), (byte)(crc >> 16), (byte)(crc >> 24)];
    }

    private static byte[] ToAsciiBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c <= 127)
            {
                bytes.Add((byte)c);
                continue;
            }
            bytes.Add((byte)'?');
            // A well-formed surrogate pair is one character.
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
        }
        return bytes.ToArray();
    }
}
