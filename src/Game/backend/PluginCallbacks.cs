using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    // Callback types of the plug-in. Every one is optional at its call site; an absent callback is skipped.
    public delegate void EmptyResult();

    public delegate bool BoolResult();

    public delegate void StringResult(string text);

    public delegate void StringDictionaryResult(Dictionary<string, string> map);

    public delegate void IntResult(int value);

    public delegate void UserListResult(List<UserLeaderboardData> users);

    public delegate void UserDataResult(UserData userData);

    public delegate void AccountTypeResult(AccountType accountType);

    public delegate void AccountTypeListResult(List<AccountType> successList, List<AccountType> failList);

    public delegate void Error(ErrorType errorType, string msg);

    public delegate void DateTimeResult(DateTime dateTime);

    public delegate void AuthenticationSuccess(AccountType linkType, object? customData);

    public delegate void AuthenticationFail(AccountType linkType, ErrorType errorType, string msg, object? customData);

    public delegate void RunPhpScriptResult(PhpResult phpResult, object? customData);

    public delegate void CustomDataResult(object? customData);

    public delegate void CloudScriptResult(object? value, object? customData);

    public delegate void CustomDataError(ErrorType errorType, string msg, object? customData);

    /// <summary>Success of an operation that hands over the backend client's reply record unchanged.</summary>
    public delegate void BackendReply<in T>(T reply) where T : BackendResult;
}
