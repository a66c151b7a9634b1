namespace Desktop;

/// <summary>Chooses the renderer the window draws with.</summary>
public static class RendererFactory
{
    public static IFrameRenderer Create() => new Rendering.UIRenderer(whenEmpty: new LoadingBackdrop());
}
