namespace Desktop;

/// <summary>Draws one frame of the game's user interface and feeds the window's input to it.</summary>
public interface IFrameRenderer : System.IDisposable
{
    /// <summary>Reads pointer and keyboard input for the coming frame.</summary>
    void FeedInput();

    /// <summary>Draws the frame; called inside the window's drawing pass.</summary>
    void Draw();

    /// <summary>A summary of what <see cref="Draw"/> would show now (equal for frames that look the same); none when it cannot tell.</summary>
    long? Fingerprint();
}
