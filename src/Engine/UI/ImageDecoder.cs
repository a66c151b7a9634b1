using System;
using StbImageSharp;

namespace Engine.UI;

/// <summary>
/// Turns downloaded picture bytes (PNG, also JPEG and the other formats the decoder knows) into a texture. Pictures
/// come from other people's profiles, so the decoder is guarded: more than <see cref="MaxBytes"/> bytes, or a side
/// longer than <see cref="MaxSide"/> pixels (read from the header before anything is decoded), is refused, and so is
/// anything the decoder cannot read. A refusal is null with a reason, never an exception.
/// </summary>
public static class ImageDecoder
{
    public const int MaxBytes = 1024 * 1024;

    public const int MaxSide = 1024;

    /// <summary>The picture as a texture, or null with <paramref name="reason"/> saying why not.</summary>
    public static Texture2D? Decode(byte[]? bytes, out string reason, string name = "picture")
    {
        reason = "";
        if (bytes == null || bytes.Length == 0)
        {
            reason = "no picture bytes";
            return null;
        }
        if (bytes.Length > MaxBytes)
        {
            reason = "the picture has " + bytes.Length + " bytes, more than " + MaxBytes;
            return null;
        }
        try
        {
            var info = ImageInfo.FromStream(new System.IO.MemoryStream(bytes, writable: false));
            if (info == null)
            {
                reason = "not a picture the decoder reads";
                return null;
            }
            if (info.Value.Width <= 0 || info.Value.Height <= 0 || info.Value.Width > MaxSide || info.Value.Height > MaxSide)
            {
                reason = "the picture is " + info.Value.Width + " x " + info.Value.Height + " pixels, more than " + MaxSide + " a side";
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (image.Width != info.Value.Width || image.Height != info.Value.Height || image.Data.Length != image.Width * image.Height * 4)
            {
                reason = "the picture did not decode to its announced size";
                return null;
            }
            var texture = new Texture2D(image.Width, image.Height, name);
            Buffer.BlockCopy(image.Data, 0, texture.Pixels, 0, image.Data.Length);
            texture.Apply();
            return texture;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException or OverflowException or System.IO.IOException)
        {
            reason = "the picture could not be decoded: " + e.Message;
            return null;
        }
    }
}
