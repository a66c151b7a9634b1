/// <summary>The game's colours (one look for every screen).</summary>
internal static class Palette
{
    public static readonly Color FeltCentre = Color.Hex("#1E7A4A");
    public static readonly Color FeltRim = Color.Hex("#0B3B24");
    public static readonly Color Rail = Color.Hex("#3B2416");
    public static readonly Color RailGold = Color.Hex("#C9A227");
    public static readonly Color Background = Color.Hex("#0E1420");
    /// <summary>
    /// Shared widely: it colours the coin, the toolkit's accent and the forced-bet entry of
    /// GameArt.ButtonColors.
    /// </summary>
    public static readonly Color Gold = Color.Hex("#F2C94C");
    public static readonly Color Fold = Color.Hex("#C0392B");
    public static readonly Color Call = Color.Hex("#2D9CDB");
    public static readonly Color Raise = Color.Hex("#27AE60");
    public static readonly Color AllIn = Color.Hex("#F2994A");
    public static readonly Color Disabled = new(0.5f, 0.5f, 0.5f, 0.4f);
    public static readonly Color Text = Color.Hex("#F5F7FA");
    public static readonly Color TextOnLight = Color.Hex("#1B1F24");
    public static readonly Color TextSecondary = Color.Hex("#A9B4C2");
    public static readonly Color Surface = Color.Hex("#1A2333");
    public static readonly Color SurfaceLight = Color.Hex("#26324A");
    public static readonly Color CardRed = Color.Hex("#C8102E");
    public static readonly Color CardBlack = Color.Hex("#1B1F24");
    public static readonly Color CardBack = Color.Hex("#173A7A");

    /// <summary>
    /// Scales the three colour channels and keeps alpha. Channels stop at 1, so strong lightening
    /// shifts the hue: Gold at 1.3 has red and green both at 1 while blue only reaches about 0.39.
    /// </summary>
    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>A repeatable grain in -1..1 for a pixel (no random generator involved).</summary>
    public static float Grain(int x, int y, int seed = 0)
    {
        // The products are meant to overflow and wrap; unchecked keeps that so even in a build
        // that checks arithmetic.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            // Folds high bits into low ones, since only the lowest 16 are used: 0 maps to -1 and
            // 65535 to 1.
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            return (h & 0xFFFF) / 32767.5f - 1f;
        }
    }
}
