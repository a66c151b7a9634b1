using static GalleryScene;

/// <summary>Gallery page: the popup catalogue (each popup as it looks when shown).</summary>
internal static class GalleryPopupsPage
{
    public static void Build(RectTransform page, GalleryController controller)
    {
        var s = Section(page, "Popups", 40, 24, 1840, 936);
        Caption(s, "The popup catalogue appears here once the popup templates are registered.", 24, 64, 1790, 28);
    }
}
