using System;
using System.Collections.Generic;

namespace Services.Ads;

/// <summary>How the ad network answers: with an ad, with none, with an error, or with ads that fail to play.</summary>
public enum AdsMode
{
    Fill,
    NoFill,
    Error,
    PlayFail,
}

/// <summary>
/// Settings of the hosted ad network. The mode and the length of an ad may change while the host runs (the test
/// endpoint and the command line set them); every other setting is read once.
/// </summary>
public sealed class AdsOptions
{
    /// <summary>The rewarded-video unit of the desktop build's parameter file.</summary>
    public const string DesktopVideoUnit = "desktop-rewarded-video";

    private volatile AdsMode mode = AdsMode.Fill;
    private volatile int seconds = 15;

    public AdsMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>How long an ad runs before it may be completed (whole seconds, at least 1).</summary>
    public int Seconds
    {
        get => seconds;
        set => seconds = Math.Clamp(value, 1, 3600);
    }

    /// <summary>The ad units the network serves; a request for any other is refused.</summary>
    public IReadOnlyCollection<string> AdUnits { get; set; } = new[] { DesktopVideoUnit };

    /// <summary>How long a fill may wait to be shown.</summary>
    public TimeSpan FillLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>The reward a completed view reports (the game pays its own amounts).</summary>
    public string CurrencyType { get; set; } = "chips";

    public int RewardAmount { get; set; } = 1;

    /// <summary>
    /// Rewards one account may claim per day of the host's clock (UTC). The game pays at most 11 videos a day of its
    /// own clock (5 in the shop, 3 after a win, 3 when out of chips), and one UTC day meets at most two of a device's
    /// days: twice that is never reached by a real device.
    /// </summary>
    public int MaxClaimsPerDay { get; set; } = 22;

    /// <summary>The host's clock: fills expire and views complete on it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>Reads a mode's command-line or test-endpoint name ("fill", "nofill", "error", "playfail").</summary>
    public static bool TryParseMode(string? text, out AdsMode parsed)
    {
        switch (text)
        {
            case "fill": parsed = AdsMode.Fill; return true;
            case "nofill": parsed = AdsMode.NoFill; return true;
            case "error": parsed = AdsMode.Error; return true;
            case "playfail": parsed = AdsMode.PlayFail; return true;
            default: parsed = AdsMode.Fill; return false;
        }
    }
}
