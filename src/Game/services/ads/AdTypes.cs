using System.Text.Json.Nodes;

namespace Nalto.MoPubLib;

/// <summary>Where a banner sits; the plug-in receives the number.</summary>
public enum MoPubAdPos
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
}

/// <summary>The platform's names of <see cref="MoPubAdPos"/>, with the same values.</summary>
public enum MoPubAdPosition
{
    TopLeft = 0,
    TopCenter = 1,
    TopRight = 2,
    Centered = 3,
    BottomLeft = 4,
    BottomCenter = 5,
    BottomRight = 6,
}

public enum ScreenRatio
{
    Ratio43 = 0,
    Ratio32 = 1,
    Ratio1610 = 2,
    Ratio169 = 3,
    RatioUnset = 4,
}

/// <summary>Settings of one mediated network sent with a rewarded-video request, in the order they were added.</summary>
public class MoPubMediationSetting : Dictionary<string, object>
{
    private readonly List<string> order = new();

    public MoPubMediationSetting(string adVendor) => Add("adVendor", adVendor);

    public new void Add(string key, object value)
    {
        base.Add(key, value);
        order.Add(key);
    }

    /// <summary>The settings as one JSON array of objects, each with its entries in insertion order.</summary>
    public static string ToJson(IEnumerable<MoPubMediationSetting> settings)
    {
        var array = new JsonArray();
        foreach (var setting in settings)
        {
            var obj = new JsonObject();
            foreach (var key in setting.order)
                obj[key] = setting[key]?.ToString();
            array.Add(obj);
        }
        return array.ToJsonString();
    }
}
