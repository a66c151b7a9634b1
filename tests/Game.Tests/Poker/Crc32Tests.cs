/*
 * Checks the CRC-32 over text and bytes against well-known reference values, along with its text
 * encoding, byte order and use for snapshots.
 */
using System.Text;

namespace GameTests.Poker;

public class Crc32Tests
{
    /// <summary>
    /// One instance serves all the tests, so a computation must leave nothing behind that affects
    /// the next.
    /// </summary>
    private static readonly Crc32 Crc = new();

    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    [InlineData("a", 0xE8B7BE43u)]
    public void TextsGiveTheStandardChecksum(string text, uint expected)
    {
        Assert.Equal(expected, Crc.ComputeChecksum(text));
        Assert.Equal(expected, Crc.ComputeChecksum(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void EmptyBytesGiveZero()
    {
        Assert.Equal(0u, Crc.ComputeChecksum(Array.Empty<byte>()));
    }

    /// <summary>
    /// Text is reduced to ASCII first, so different characters outside it can give the same
    /// checksum. The playing card symbol is a surrogate pair but counts as one question mark.
    /// </summary>
    [Theory]
    [InlineData("caf\u00e9", "caf\u20ac")]
    [InlineData("caf\u00e9", "caf?")]
    [InlineData("x\U0001F0A1y", "x?y")]
    public void EveryCharacterOutsideAsciiWeighsAsAQuestionMark(string a, string b)
    {
        Assert.Equal(Crc.ComputeChecksum(a), Crc.ComputeChecksum(b));
    }

    [Fact]
    public void ChecksumBytesComeLeastSignificantFirst()
    {
        Assert.Equal(new byte[] { 0x26, 0x39, 0xF4, 0xCB }, Crc.ComputeChecksumBytes(Encoding.ASCII.GetBytes("123456789")));
    }

    /// <summary>
    /// This checksum exceeds the range of a signed 32-bit integer, so passing through int would
    /// make it negative.
    /// </summary>
    [Fact]
    public void SnapshotChecksumIsTheUnsignedValue()
    {
        Assert.Equal(0xCBF43926L, GameSnapshot.GetChecksum("123456789"));
    }
}
