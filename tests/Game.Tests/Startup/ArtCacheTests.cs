/*
 * Checks that pictures written to a cache file come back unchanged, and that a spoiled file is
 * refused while the loaded pictures stay. Both tests start from KeptFile, which loads the
 * pictures, writes them and returns the file's bytes. One compares those bytes sprite by sprite
 * with the drawn set; the other lets Damaged spoil or forge a file for each named case. ArtCache
 * and GameArt are reached through static members, so their state is shared between cases, and each
 * Write needs a wait on Writing before the file is used.
 */
using System.IO.Compression;
using System.Text;
using Engine.UI;

namespace GameTests.Startup;

/// <summary>
/// The pictures kept in the data folder: a file of this build gives back exactly the pictures drawing gives; a
/// damaged, cut-short, foreign or inconsistent file is never used (the pictures are drawn again) and never throws.
/// </summary>
public sealed class ArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and cannot
    /// read another's file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "art-cache-test-" + Guid.NewGuid().ToString("N"));

    private string FilePath => ArtCache.PathIn(folder);

    public void Dispose()
    {
        // Directory.Delete throws on a missing folder, which is what a case that failed before its
        // first write may leave.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>The pictures as drawn in this process, kept in the file.</summary>
    private byte[] KeptFile()
    {
        GameArt.Load();
        ArtCache.Write(FilePath);
        // Without this wait the read below could meet a missing or half-written file.
        ArtCache.Writing.Wait();
        return File.ReadAllBytes(FilePath);
    }

    /// <summary>
    /// Cuts the sprite's rectangle out of its texture row by row, at 4 bytes a pixel. In a texture
    /// 8 wide, a sprite at (2, 1) and 3 wide starts at byte (1 * 8 + 2) * 4 = 40 and takes 12 bytes
    /// a row.
    /// </summary>
    private static byte[] Pixels(Sprite s)
    {
        var t = s.Texture;
        int x0 = (int)s.PixelRect.X, y0 = (int)s.PixelRect.Y, w = (int)s.PixelRect.Width, h = (int)s.PixelRect.Height;
        var result = new byte[w * h * 4];
        for (int y = 0; y < h; y++) Array.Copy(t.Pixels, ((y0 + y) * t.Width + x0) * 4, result, y * w * 4, w * 4);
        return result;
    }

    [Fact]
    public void AFileOfThisBuildGivesBackEveryPictureAsDrawn()
    {
        byte[] bytes = KeptFile();
        var drawn = GameArt.Flatten(out var shape, out var icons);
        Assert.Null(ArtCache.Read(bytes, ArtCache.BuildKey(), out var set));
        Assert.NotNull(set);
        var read = set.Value;
        Assert.Equal(shape, read.Shape);
        Assert.Equal(icons, read.IconNames);
        // The counts are compared first because the loop indexes both lists by the drawn count.
        Assert.Equal(drawn.Count, read.Sprites.Count);
        for (int i = 0; i < drawn.Count; i++)
        {
            Assert.Equal((drawn[i].Name, drawn[i].PixelRect, drawn[i].Border, drawn[i].PixelsPerUnit),
                (read.Sprites[i].Name, read.Sprites[i].PixelRect, read.Sprites[i].Border, read.Sprites[i].PixelsPerUnit));
            Assert.True(Pixels(drawn[i]).AsSpan().SequenceEqual(Pixels(read.Sprites[i])), "pixels of " + drawn[i].Name);
        }
        Assert.True(ArtCache.TryRead(FilePath));
    }

    /// <summary>A body that decompresses to the given bytes.</summary>
    private static byte[] Body(Action<BinaryWriter> write)
    {
        var body = new MemoryStream();
        // The writer and the compressor must be disposed before ToArray, since closing them
        // flushes the last compressed bytes.
        using (var zip = new ZLibStream(body, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(zip, Encoding.UTF8))
            write(w);
        return body.ToArray();
    }

    /// <summary>
    /// Each name must match a case in Damaged, which throws on an unknown one. The "sound hash"
    /// cases go through ArtCache.Wrap with this build's key, so the fault lies in the body alone.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "a flipped pixel byte", "cut short", "a byte more", "empty", "not a pictures file", "another build",
        "sound hash, sprite outside its texture", "sound hash, too few sprites", "sound hash, not compressed", "sound hash, a texture of absurd size",
    };

    private byte[] Damaged(string damage)
    {
        byte[] good = KeptFile();
        byte[] key = ArtCache.BuildKey();
        var bytes = (byte[])good.Clone();
        switch (damage)
        {
            // Flips a single bit and keeps the length.
            case "a flipped pixel byte": bytes[bytes.Length / 2] ^= 0x10; return bytes;
            case "cut short": return good[..(good.Length - 1000)];
            case "a byte more": return good.Append((byte)0).ToArray();
            case "empty": return Array.Empty<byte>();
            case "not a pictures file": return Encoding.UTF8.GetBytes("{\"chips\": 100000}");
            case "another build":
                bytes[10] ^= 0xFF; // inside the build's key
                return bytes;
            case "sound hash, sprite outside its texture":
                return ArtCache.Wrap(key, Body(w =>
                {
                    w.Write(1);
                    // A 4 by 4 texture with its full 4 * 4 * 4 = 64 bytes, so the texture itself
                    // is consistent.
                    w.Write("t"); w.Write(4); w.Write(4); w.Write(1); w.Write(new byte[64]);
                    w.Write(12); for (int i = 0; i < 12; i++) w.Write(0);
                    w.Write(0);
                    w.Write(18);
                    for (int i = 0; i < 18; i++)
                    {
                        // The rectangle starts at 2 and is 4 long on both axes, so it ends at 6,
                        // past the texture's 4.
                        w.Write(0); w.Write(2f); w.Write(2f); w.Write(4f); w.Write(4f);
                        w.Write(0f); w.Write(0f); w.Write(0f); w.Write(0f); w.Write("s"); w.Write(1f);
                    }
                }));
            case "sound hash, too few sprites":
                return ArtCache.Wrap(key, Body(w =>
                {
                    w.Write(0);
                    w.Write(12); for (int i = 0; i < 12; i++) w.Write(1);
                    w.Write(0);
                    // Three sprites are announced against twelve entries of one, and no sprite
                    // data follows.
                    w.Write(3);
                }));
            case "sound hash, not compressed": return ArtCache.Wrap(key, Encoding.UTF8.GetBytes("plain text, no pictures"));
            case "sound hash, a texture of absurd size":
                // The sides multiply to 2^60, which wraps to 0 in 32-bit arithmetic, so a size
                // check done in int would not notice it.
                return ArtCache.Wrap(key, Body(w => { w.Write(1); w.Write("t"); w.Write(1 << 30); w.Write(1 << 30); w.Write(1); }));
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedOrForeignFileIsNeverUsedAndIsReplacedByTheNextWrite(string damage)
    {
        byte[] bytes = Damaged(damage);
        string? why = ArtCache.Read(bytes, ArtCache.BuildKey(), out var set);
        // A null set marks the refusal; the reason only tells whether there is something to
        // report.
        Assert.Null(set);
        if (damage == "another build") Assert.Null(why); // simply drawn again, nothing to report
        else Assert.False(string.IsNullOrEmpty(why));

        // The folder already exists here, because Damaged began by calling KeptFile.
        File.WriteAllBytes(FilePath, bytes);
        var before = GameArt.Flatten(out _, out _);
        Assert.False(ArtCache.TryRead(FilePath));
        Assert.Equal(before, GameArt.Flatten(out _, out _)); // the loaded pictures are left as they are

        // The pictures are drawn again and kept: the file is whole once more.
        ArtCache.Write(FilePath);
        ArtCache.Writing.Wait();
        Assert.True(ArtCache.TryRead(FilePath));
    }
}
