using System;

namespace Platform.Ads;

/// <summary>What one ad shows: its title and line, and how many seconds it runs.</summary>
public sealed record AdScreenContent(string Title, string Text, int Seconds);

/// <summary>
/// The full-window screen of an ad, drawn over everything else. It runs for the ad's length, offers a close (X)
/// from the start and "Close" once it has run to its end, and answers once: <c>finished</c> when the countdown
/// ends (the ad stays open), <c>closed</c> when the player closes it (with whether the countdown had ended).
/// </summary>
public interface IAdScreen
{
    bool IsOpen { get; }

    void Show(AdScreenContent content, Action finished, Action<bool> closed);

    /// <summary>Takes the screen away without an answer (the ad could not go on).</summary>
    void Dismiss();
}
