using System;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Platform.Http;

namespace Platform.Social;

public sealed partial class SocialClient
{
    /// <summary>
    /// Reports a purchase as an app event (its value and currency code); the host records it. Nothing comes back;
    /// a report that does not arrive is lost, as app events are.
    /// </summary>
    public void LogPurchase(double value, string currency)
    {
        if (double.IsNaN(value) || double.IsInfinity(value) || string.IsNullOrEmpty(currency))
            return;
        var body = new JsonObject
        {
            ["value"] = value.ToString("0.00", CultureInfo.InvariantCulture),
            ["currency"] = currency,
        };
        var http = HttpRequest.Post(new Uri(baseUrl, "store/events").ToString(), Encoding.UTF8.GetBytes(body.ToJsonString()), "application/json", null, RequestTimeoutSeconds);
        http.Completed += _ => { };
    }
}
