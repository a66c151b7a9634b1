using System.Globalization;
using System.Text.Json.Nodes;
using Platform.Social;

/// <summary>
/// One request to the social network's graph: the path is built from the owner ("me/", "app/"), the action
/// ("objects/", "invitable_friends/", "apprequests/"), the application namespace for reward requests and the custom
/// data; the verb from <see cref="httpType"/>. The answer goes to <see cref="completionHandler"/> with a null error
/// text on success.
/// </summary>
public class GraphRequest
{
    public enum ActionType
    {
        None = 0,
        Object = 1,
        InvitableFriends = 2,
        Apprequests = 3,
    }

    public enum RequestType
    {
        None = 0,
        Send = 1,
        AskFor = 2,
    }

    public enum RewardType
    {
        None = 0,
        DailyGift = 1,
    }

    public enum Owner
    {
        None = 0,
        User = 1,
        Application = 2,
    }

    public enum HTTPType
    {
        NONE = 0,
        GET = 1,
        POST = 2,
        DELETE = 3,
        PUT = 4,
    }

    public string logTag = "[GraphRequest] ";

    /// <summary>The application's namespace on the social network (a setting of the build).</summary>
    public static string defaultAppNamespace = "velmora_cards_live";

    public string appNamespace = defaultAppNamespace;
    public ActionType actionType;
    public RequestType requestType;
    public RewardType rewardType;
    public Owner owner;
    public HTTPType httpType;
    public Dictionary<string, object?>? parameters;
    public string recipents = "";
    public string excludedRecipents = "";
    public string? customData;

    /// <summary>The answer: the error text (null on success) and the parsed reply.</summary>
    public Action<string?, JsonNode?>? completionHandler;

    /// <summary>The client the request goes through (the game's own unless a test gives another).</summary>
    public SocialClient client = SocialClient.Default;

    public string Path
    {
        get
        {
            var ownerPart = owner switch
            {
                Owner.User => "me/",
                Owner.Application => "app/",
                _ => "",
            };
            var actionPart = actionType switch
            {
                ActionType.Object => "objects/",
                ActionType.InvitableFriends => "invitable_friends/",
                ActionType.Apprequests => "apprequests/",
                _ => "",
            };
            var namespacePart = rewardType != RewardType.None ? appNamespace : "";
            return ownerPart + actionPart + namespacePart + (customData ?? "");
        }
    }

    public string Verb => httpType switch
    {
        HTTPType.POST => "POST",
        HTTPType.DELETE => "DELETE",
        HTTPType.PUT => "PUT",
        _ => "GET",
    };

    /// <summary>Sends the request; a reward request carries "gift" = true among its parameters.</summary>
    public void Execute()
    {
        if (rewardType == RewardType.DailyGift)
        {
            // A reward request without parameters of its own gets a new map rather than failing.
            parameters ??= new Dictionary<string, object?>();
            parameters["gift"] = true;
        }
        var path = Path;
        var handler = completionHandler;
        client.Api(path, Verb, parameters == null ? null : ToTexts(parameters), result =>
            handler?.Invoke(result.Succeeded ? null : result.Error, result.Result));
    }

    /// <summary>Parameters as the wire carries them: invariant texts, booleans as "true" and "false".</summary>
    public static Dictionary<string, string> ToTexts(Dictionary<string, object?> values)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            texts[key] = value switch
            {
                null => "",
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                _ => value.ToString() ?? "",
            };
        }
        return texts;
    }
}
