using Raylib_cs;

namespace Desktop;

/// <summary>
/// What the window shows before the first scene has a canvas (the first frame, while the game's art is
/// drawn): the loading screen's own background picture, so the loading screen starts on it seamlessly.
/// </summary>
public sealed class LoadingBackdrop : IFrameRenderer
{
    private Texture2D texture;

    public void FeedInput() { }

    /// <summary>Shown only for the first frames of the start, so it is simply drawn every frame.</summary>
    public long? Fingerprint() => null;

    public unsafe void Draw()
    {
        if (texture.Id == 0)
        {
            var picture = LoadingScene.BackgroundPicture();
            fixed (byte* p = picture.Pixels)
            {
                var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                texture = Raylib.LoadTextureFromImage(image);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        }
        Raylib.ClearBackground(new Color(14, 20, 32, 255));
        if (texture.Id == 0) return;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), System.Numerics.Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        texture = default;
    }
}
