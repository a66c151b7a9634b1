using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The gallery builds, its tabs switch pages, and every popup of the catalogue opens from it without errors.</summary>
public class GalleryTests : PopupTestBase
{
    public GalleryTests()
    {
        Screen.Width = 1280;
        Screen.Height = 720;
        Input.Reset();
        Application.CommandLineArgs = Array.Empty<string>();
        GalleryScene.Register();
        SceneManager.LoadScene(GalleryScene.Name);
        Runtime.RunFrames(3);
    }

    private static GameObject Page(int n) => GameObject.Find("GalleryCanvas")!.Transform.Find("Pages/Page" + n)!.GameObject;

    [Fact]
    public void TabsShowOnePageAtATime()
    {
        Assert.True(Page(1).ActiveSelf);
        var tabs = GameObject.Find("GalleryCanvas")!.Transform.Find("Header/Tabs")!;
        for (int i = 0; i < GalleryScene.Pages.Length; i++)
        {
            var tab = tabs.GetChild(i).GameObject.GetComponent<Toggle>()!;
            // Press it where a player would.
            Input.SetPointerCanvas(((RectTransform)tab.Transform).WorldRect.Center);
            Input.PressButton(0);
            Runtime.Step(1f / 60f);
            Input.BeginFrame();
            Input.ReleaseButton(0);
            Runtime.Step(1f / 60f);
            Input.BeginFrame();
            for (int p = 1; p <= GalleryScene.Pages.Length; p++) Assert.Equal(p == i + 1, Page(p).ActiveSelf);
        }
        Runtime.RunFrames(120);
        Assert.Empty(Errors);
    }

    [Fact]
    public void EveryCataloguePopupOpensAndCloses()
    {
        foreach (var (name, open) in GalleryPopupsPage.Entries)
        {
            int before = Manager.stack.Count;
            GalleryPopupsPage.Open(name, open);
            Runtime.RunFrames(40);
            Assert.True(Manager.stack.Count > before, name + " opened nothing");
            foreach (var popup in Manager.stack.ToArray()) popup.ForceClose();
            Runtime.RunFrames(90);
        }
        Assert.Empty(Errors);
    }
}
