using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Tasks;

/// <summary>
/// The game's pictures kept in the data folder between runs. They depend on nothing but the code that draws and
/// packs them, so a file made by the same build holds exactly what drawing them again would give. The file starts
/// with the build's key and a SHA-256 of the rest: a file of another build, a damaged or cut-short one, or one that
/// does not describe a whole set of pictures is never used; the pictures are drawn again and the file replaced.
/// </summary>
internal static class ArtCache
{
    private static readonly byte[] Magic = Encoding.ASCII.GetBytes("POKERART");

    /// <summary>Raised whenever the layout of the file changes.</summary>
    private const int FormatVersion = 1;

    /// <summary>Limits that keep a file of sound hash but strange content from asking for absurd amounts of memory.</summary>
    private const int MaxTextures = 256, MaxSide = 8192, MaxSprites = 100_000, MaxName = 256;

    public const string FileName = "pictures.bin";

    /// <summary>The file in a data folder.</summary>
    public static string PathIn(string dataRoot) => Path.Combine(dataRoot, "cache", FileName);

    /// <summary>
    /// What names this build's pictures: the identity of the compiled game and engine (the same sources give the
    /// same identity), and the file layout.
    /// </summary>
    internal static byte[] BuildKey()
    {
        var text = typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId + "/" + typeof(Sprite).Assembly.ManifestModule.ModuleVersionId
            + "/" + FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>The pending write, so that a test (or the end of a run) can wait for it.</summary>
    internal static Task Writing { get; private set; } = Task.CompletedTask;

    /// <summary>Writes the loaded pictures to <paramref name="path"/> in the background; a failure is only logged.</summary>
    public static void Write(string path)
    {
        var all = GameArt.Flatten(out var shape, out var iconNames);
        byte[] key = BuildKey();
        Writing = Task.Run(() =>
        {
            try
            {
                WriteFile(path, key, all, shape, iconNames);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning(GameArt.GetTag() + "could not keep the pictures: " + e.Message);
            }
        });
    }

    private static void WriteFile(string path, byte[] key, List<Sprite> all, int[] shape, string[] iconNames)
    {
        var payload = new MemoryStream();
        using (var zip = new ZLibStream(payload, CompressionLevel.Fastest, leaveOpen: true))
        using (var w = new BinaryWriter(zip, Encoding.UTF8, leaveOpen: true))
        {
            var textures = new List<Texture2D>();
            var index = new Dictionary<Texture2D, int>(ReferenceEqualityComparer.Instance);
            foreach (var s in all)
            {
                if (index.ContainsKey(s.Texture)) continue;
                index[s.Texture] = textures.Count;
                textures.Add(s.Texture);
            }
            w.Write(textures.Count);
            foreach (var t in textures)
            {
                w.Write(t.Name);
                w.Write(t.Width);
                w.Write(t.Height);
                w.Write((int)t.FilterMode);
                w.Write(t.Pixels);
            }
            w.Write(shape.Length);
            foreach (int n in shape) w.Write(n);
            w.Write(iconNames.Length);
            foreach (var name in iconNames) w.Write(name);
            w.Write(all.Count);
            foreach (var s in all)
            {
                w.Write(index[s.Texture]);
                w.Write(s.PixelRect.X);
                w.Write(s.PixelRect.Y);
                w.Write(s.PixelRect.Width);
                w.Write(s.PixelRect.Height);
                w.Write(s.Border.X);
                w.Write(s.Border.Y);
                w.Write(s.Border.Z);
                w.Write(s.Border.W);
                w.Write(s.Name);
                w.Write(s.PixelsPerUnit);
            }
        }
        byte[] body = payload.ToArray();
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        // What a run that ended in the middle of a write left behind.
        foreach (var stale in Directory.GetFiles(folder, FileName + ".*.tmp"))
            if (File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(stale);
        // Through a file of this process's own, moved into place at once: a reader (another window on the same
        // data folder) sees the old file or the new one, never half of one.
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, Wrap(key, body));
            File.Move(tmp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    /// <summary>A file's bytes: the mark, the build's key, the body's hash and length, the body.</summary>
    internal static byte[] Wrap(byte[] key, byte[] body)
    {
        var file = new MemoryStream(Magic.Length + 72 + body.Length);
        file.Write(Magic);
        file.Write(key);
        file.Write(SHA256.HashData(body));
        file.Write(BitConverter.GetBytes((long)body.Length));
        file.Write(body);
        return file.ToArray();
    }

    /// <summary>
    /// Takes the pictures from the file when it was made by this build and is whole; false (and nothing changed)
    /// otherwise, so that the caller draws them.
    /// </summary>
    public static bool TryRead(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return false;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning(GameArt.GetTag() + "could not read the kept pictures: " + e.Message);
            return false;
        }
        var why = Read(bytes, BuildKey(), out var set);
        if (set == null)
        {
            if (why != null) Debug.Log(GameArt.GetTag() + "the kept pictures are not used (" + why + "); drawing them");
            return false;
        }
        GameArt.Assign(set.Value.Sprites, set.Value.Shape, set.Value.IconNames);
        return true;
    }

    internal readonly record struct PictureSet(List<Sprite> Sprites, int[] Shape, string[] IconNames);

    /// <summary>The pictures a file holds; null with the reason (null for another build's file) when it cannot be used.</summary>
    internal static string? Read(byte[] bytes, byte[] key, out PictureSet? set)
    {
        set = null;
        int header = Magic.Length + 32 + 32 + 8;
        if (bytes.Length < header || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return "not a pictures file";
        if (!bytes.AsSpan(Magic.Length, 32).SequenceEqual(key)) return null; // another build's: silently drawn again
        var hash = bytes.AsSpan(Magic.Length + 32, 32);
        long length = BitConverter.ToInt64(bytes, Magic.Length + 64);
        if (length != bytes.Length - header) return "cut short or too long";
        var body = bytes.AsSpan(header);
        if (!SHA256.HashData(body).AsSpan().SequenceEqual(hash)) return "damaged";
        try
        {
            set = Parse(new MemoryStream(bytes, header, bytes.Length - header, writable: false));
            return set == null ? "does not hold a whole set of pictures" : null;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or ArgumentException or OverflowException)
        {
            return "unreadable: " + e.Message;
        }
    }

    private static PictureSet? Parse(Stream body)
    {
        using var zip = new ZLibStream(body, CompressionMode.Decompress);
        using var r = new BinaryReader(zip, Encoding.UTF8);
        int textureCount = r.ReadInt32();
        if (textureCount < 0 || textureCount > MaxTextures) return null;
        var textures = new Texture2D[textureCount];
        for (int i = 0; i < textureCount; i++)
        {
            string name = Name(r);
            int width = r.ReadInt32(), height = r.ReadInt32(), filter = r.ReadInt32();
            if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || !Enum.IsDefined((FilterMode)filter)) return null;
            var t = new Texture2D(width, height, name) { FilterMode = (FilterMode)filter };
            r.BaseStream.ReadExactly(t.Pixels);
            textures[i] = t;
        }
        int shapeLength = r.ReadInt32();
        if (shapeLength < 0 || shapeLength > 64) return null;
        var shape = new int[shapeLength];
        for (int i = 0; i < shapeLength; i++) shape[i] = r.ReadInt32();
        int iconCount = r.ReadInt32();
        if (iconCount < 0 || iconCount > MaxSprites) return null;
        var iconNames = new string[iconCount];
        for (int i = 0; i < iconCount; i++) iconNames[i] = Name(r);
        if (iconNames.Distinct(StringComparer.Ordinal).Count() != iconCount) return null;
        int spriteCount = r.ReadInt32();
        if (spriteCount < 0 || spriteCount > MaxSprites || GameArt.CountOf(shape, iconCount) != spriteCount) return null;
        var sprites = new List<Sprite>(spriteCount);
        for (int i = 0; i < spriteCount; i++)
        {
            int texture = r.ReadInt32();
            float x = r.ReadSingle(), y = r.ReadSingle(), w = r.ReadSingle(), h = r.ReadSingle();
            var border = new System.Numerics.Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            string name = Name(r);
            float perUnit = r.ReadSingle();
            if (texture < 0 || texture >= textureCount) return null;
            var t = textures[texture];
            bool inside = x >= 0 && y >= 0 && w > 0 && h > 0 && x + w <= t.Width && y + h <= t.Height;
            if (!inside || !float.IsFinite(border.X + border.Y + border.Z + border.W) || !float.IsFinite(perUnit)) return null;
            sprites.Add(new Sprite(t, new Rect(x, y, w, h), border, name, perUnit));
        }
        if (zip.ReadByte() != -1) return null; // more than a set of pictures
        foreach (var t in textures) t.Apply();
        return new PictureSet(sprites, shape, iconNames);
    }

    private static string Name(BinaryReader r)
    {
        string name = r.ReadString();
        if (name.Length > MaxName) throw new InvalidDataException("name too long");
        return name;
    }
}
