namespace Services.Hosting;

/// <summary>
/// Issues and checks the tokens with which a backend account signs in to the realtime and chat services.
/// The game backend implements it; the realtime and chat modules only validate.
/// </summary>
public interface IRealtimeTokenIssuer
{
    string Issue(string accountId);

    bool Validate(string accountId, string token);
}
