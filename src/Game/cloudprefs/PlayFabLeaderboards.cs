/*
 * Turns leaderboard requests into backend script calls and delivers the answers through callbacks
 * rather than return values. A request passes Denied, then its own argument checks, then reaches
 * ExecuteCloudScript directly, through IntegerCall for a single number or through RowCall for a
 * page of rows. Bad arguments and unusable replies end in Refuse, while errors reported by the
 * script call end in the handler built by Failed; both log, then call OnFail. GetLeaderboardData
 * stores its result in leaderboardDataDictionary and GetTimeToNextReset works from that entry, so
 * the first must have succeeded for the same ID.
 */
using System.Globalization;
using Platform.Backend;

namespace Nalto.PlayFabPhotonPlugin
{
    /// <summary>
    /// The plug-in's leaderboard interface: submitting a score, reading score, previous score, position and the
    /// number of entries, pages of rows, player names, a leaderboard's reset schedule and the time to its next reset.
    /// Every remote call is a server script (the reset interval comes from the helper endpoint); every operation
    /// that contacts the backend starts with the access check. The archive calls are in the other part of this class.
    /// </summary>
    public static partial class PlayFabLeaderboards
    {
        /// <summary>
        /// Inclusive limit on the rows of one request: 100 passes, 101 is refused with
        /// AmountExceededMaximum before a script is called.
        /// </summary>
        public const int MaxAmount = 100;
        /// <summary>
        /// Inclusive limit on the userList entries that GetPlayerNames sends in one call.
        /// </summary>
        public const int MaxNames = 150;

        /// <summary>
        /// Keyed by the ID the caller passed, not by the statistic name in the reply, so a lookup
        /// needs the same string. GetLeaderboardData overwrites an entry and GetTimeToNextReset
        /// moves its local reset date forward.
        /// </summary>
        internal static Dictionary<string, LeaderboardData> leaderboardDataDictionary = new();

        public static void Submit(string leaderboardID, int score, SubmitType submitType, EmptyResult? OnSuccess, Error? OnFail)
        {
            Log("Submit: leaderboardID - " + leaderboardID + ", score - " + score + ", submitType - " + submitType);
            // When Denied returns true it has already reported to OnFail, so the bare return keeps
            // it to one callback.
            if (Denied(OnFail))
                return;
            // The enum travels as its number, so changing the numeric values of SubmitType changes
            // what the server receives.
            var parameters = new Dictionary<string, object?>
            {
                ["SubmitType"] = (int)submitType,
                ["Value"] = score,
                ["LeaderboardID"] = leaderboardID,
                ["CreateSharedGroup"] = false,
            };
            // The reply's value is ignored: reaching this callback is the only sign of success,
            // and no score is handed back.
            PlayFabHelper.ExecuteCloudScript("Submit", parameters, (_, _) =>
            {
                Log("UpdateStatisticSuccess");
                OnSuccess?.Invoke();
            }, Failed("UpdateStatisticFail", OnFail), null);
        }

        /// <summary>
        /// The string is both the server script's name and the prefix of the log lines, so it has
        /// to stay equal to the name on the server.
        /// </summary>
        public static void GetScore(string leaderboardID, IntResult? OnSuccess, Error? OnFail) =>
            IntegerCall("GetScore", leaderboardID, OnSuccess, OnFail);

        public static void GetPreviousScore(string leaderboardID, IntResult? OnSuccess, Error? OnFail) =>
            IntegerCall("GetPreviousScore", leaderboardID, OnSuccess, OnFail);

        public static void GetPosition(string leaderboardID, IntResult? OnSuccess, Error? OnFail) =>
            IntegerCall("GetPosition", leaderboardID, OnSuccess, OnFail);

        public static void GetLeaderboardCount(string leaderboardID, IntResult? OnSuccess, Error? OnFail) =>
            IntegerCall("GetLeaderboardCount", leaderboardID, OnSuccess, OnFail);

        /// <summary>amount rows (1 to 100) from the 0-based position on.</summary>
        public static void GetPlayers(string leaderboardID, int position, int amount, UserListResult? OnSuccess, Error? OnFail)
        {
            Log("GetPlayers: leaderboardID - " + leaderboardID + ", position - " + position + ", amount - " + amount);
            if (Denied(OnFail))
                return;
            // The checks run in order and stop at the first failure, so amount 0 with position -1
            // reports only the amount.
            if (amount < 1)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "amount can't be less than 1");
                return;
            }
            if (position < 0)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "position can't be less than 0");
                return;
            }
            if (amount > MaxAmount)
            {
                Refuse(OnFail, ErrorType.AmountExceededMaximum, "");
                return;
            }
            RowCall("GetPlayers", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["Position"] = position, ["Amount"] = amount }, OnSuccess, OnFail);
        }

        /// <summary>amount rows around the logged-in player.</summary>
        public static void GetPlayersAround(string leaderboardID, int amount, UserListResult? OnSuccess, Error? OnFail)
        {
            Log("GetPlayersAround: leaderboardID - " + leaderboardID + ", amount - " + amount);
            // The short-circuit matters: after a denied access the amount is not checked, so
            // OnFail is called once and not twice.
            if (Denied(OnFail) || !AmountAllowed(amount, OnFail))
                return;
            RowCall("GetPlayersAround", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["Amount"] = amount }, OnSuccess, OnFail);
        }

        /// <summary>amount rows around another player.</summary>
        public static void GetPlayersAround(string leaderboardID, string userID, int amount, UserListResult? OnSuccess, Error? OnFail)
        {
            Log("GetPlayersAround: leaderboardID - " + leaderboardID + ", userID - " + userID + ", amount - " + amount);
            if (Denied(OnFail) || !AmountAllowed(amount, OnFail))
                return;
            // Calls the same script as the overload without a userID; the added PlayerID entry is
            // the only difference in the request.
            RowCall("GetPlayersAround", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["PlayerID"] = userID, ["Amount"] = amount }, OnSuccess, OnFail);
        }

        /// <summary>amount rows centred on a 0-based position.</summary>
        public static void GetPlayersAround(string leaderboardID, int position, int amount, UserListResult? OnSuccess, Error? OnFail)
        {
            Log("GetPlayersAround: leaderboardID - " + leaderboardID + ", position - " + position + ", amount - " + amount);
            if (Denied(OnFail) || !AmountAllowed(amount, OnFail))
                return;
            if (position < 0)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "position can't be less than 0");
                return;
            }
            // Uses the plain GetPlayers script with a shifted start. Position 10 with amount 5
            // starts at 8 and asks for 8 to 12; an even amount of 4 also starts at 8 and has one
            // row more before the position than after it. Near the top the start is held at 0, so
            // position 1 with amount 10 asks for 0 to 9.
            var start = Math.Max(0, position - amount / 2);
            RowCall("GetPlayers", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["Position"] = start, ["Amount"] = amount }, OnSuccess, OnFail);
        }

        /// <summary>The leaderboard's iteration, interval and next reset (in server and device time); kept for <see cref="GetTimeToNextReset"/>.</summary>
        public static void GetLeaderboardData(string leaderboardID, LeaderboardDataResult? OnSuccess, Error? OnFail)
        {
            Log("GetLeaderboardData - " + leaderboardID);
            if (Denied(OnFail))
                return;
            // The device-time date further down needs the server time difference. If it is not
            // known yet, it is fetched and the method calls itself again with the same arguments.
            if (PlayFabHelper.TimeDiffernce == null)
            {
                PlayFabHelper.SetTimeDiffernce(_ =>
                {
                    // Checked before the repeat call, because calling again with the difference
                    // still null would start another fetch and could go on without end.
                    if (PlayFabHelper.TimeDiffernce == null)
                        Refuse(OnFail, ErrorType.TimeDifferenceNotSet, "");
                    else
                        GetLeaderboardData(leaderboardID, OnSuccess, OnFail);
                }, (_, _, _) => Refuse(OnFail, ErrorType.TimeDifferenceNotSet, ""), null);
                return;
            }
            if (string.IsNullOrEmpty(leaderboardID))
            {
                Refuse(OnFail, ErrorType.InvalidParams, "");
                return;
            }
            PlayFabHelper.ExecuteCloudScript("GetPlayerStatisticVersions", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID }, (value, _) =>
            {
                Log("GetPlayerStatisticVersionsSuccess");
                if (value is not JsonObjectValue reply)
                {
                    Refuse(OnFail, ErrorType.ServerScript, "Wromg result type");
                    return;
                }
                var versions = PlayFabHelper.JsonObjectToPlayerStatisticVersion(reply);
                if (versions.Length == 0)
                {
                    // A statistic without versions has no schedule to read.
                    Refuse(OnFail, ErrorType.ServerScript, "no statistic versions");
                    return;
                }
                // The last element is taken as the running version, so the array has to be ordered
                // from oldest to newest.
                var last = versions[^1];
                // The scheduled time is preferred because the next reset is counted from it; the
                // actual activation time serves only when no schedule is given.
                var activation = last.ScheduledActivationTime ?? last.ActivationTime;
                // The versions carry no interval that is used here, so a second call asks for it
                // by statistic name. OnSuccess waits for both calls.
                PlayFabHelper.RunPhpScript(PhpActionType.LeaderboardData, last.StatisticName ?? "", "", (result, _) =>
                {
                    // This callback also receives answers other than Success, so the result type
                    // is tested before the data is read as an interval.
                    if (result.resultType != PhpResultType.Success)
                    {
                        Refuse(OnFail, ErrorType.PhpScript, result.resultType + (string.IsNullOrEmpty(result.data) ? "" : ", " + result.data));
                        return;
                    }
                    if (!TryInterval(result.data, out var interval))
                    {
                        Refuse(OnFail, ErrorType.LeaderboardNotResettable, "");
                        return;
                    }
                    var next = GetNextReset(activation, interval);
                    // The iteration is 0-based: three versions give 2. The local date is the
                    // server date plus the full-hour difference, so a difference of two hours
                    // turns 00:00 into 02:00; a null difference counts as zero.
                    var data = new LeaderboardData
                    {
                        currentIteration = versions.Length - 1,
                        intervalType = interval,
                        nextResetDate = next,
                        nextResetLocalDate = next + (PlayFabHelper.FullHourTimeDiffernce ?? TimeSpan.Zero),
                    };
                    // Stored before OnSuccess runs, so the callback can already use
                    // GetTimeToNextReset.
                    leaderboardDataDictionary[leaderboardID] = data;
                    OnSuccess?.Invoke(data);
                }, null);
            }, Failed("GetPlayerStatisticVersionsFail", OnFail), null);
        }

        /// <summary>Fills in the display names of an archived iteration's rows (at most 150).</summary>
        public static void GetPlayerNames(IterationArchive iterationArchive, IterationArchiveResult? OnSuccess, Error? OnFail)
        {
            // A null archive or null list counts as 0, which lets the log line run before the null
            // check below.
            var count = iterationArchive?.userList?.Count ?? 0;
            Log("GetArchivePlayersName, user count - " + count);
            if (Denied(OnFail))
                return;
            if (iterationArchive == null)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "");
                return;
            }
            if (count > MaxNames)
            {
                Refuse(OnFail, ErrorType.AmountExceededMaximum, "");
                return;
            }
            PlayFabHelper.ExecuteCloudScript("GetNames", new Dictionary<string, object?> { ["IterationArchive"] = iterationArchive }, (value, _) =>
            {
                Log("GetArchivePlayersNameSuccess");
                // The reply may be JSON text or an already parsed object; both are brought to text
                // for the mapper. Another type gives null here, and a null mapping result is
                // refused below.
                var text = value switch
                {
                    string s => s,
                    JsonObjectValue => GenericJson.ToJson(value),
                    _ => null,
                };
                var named = JsonMapper.FromJson<IterationArchive>(text);
                if (named == null)
                {
                    Refuse(OnFail, ErrorType.ServerScript, "Wromg result type");
                    return;
                }
                // Guarantees the caller a list to loop over, even when the reply has none.
                named.userList ??= new List<UserLeaderboardData>();
                OnSuccess?.Invoke(named);
            }, Failed("GetPlayerNamesFail", OnFail), null);
        }

        /// <summary>Time from now to the next reset of a leaderboard read by <see cref="GetLeaderboardData"/>; null before that.</summary>
        public static TimeSpan? GetTimeToNextReset(string leaderboardID)
        {
            if (string.IsNullOrEmpty(leaderboardID) || !leaderboardDataDictionary.TryGetValue(leaderboardID, out var data))
                return null;
            var now = PlayFabHelper.LocalNow();
            // Moves a passed reset forward one interval at a time until it is no longer before
            // now; a reset exactly at now stays and gives zero. The guard bounds the loop: a
            // million hourly steps cover about 114 years.
            for (var guard = 0; data.nextResetLocalDate < now && guard < 1_000_000; guard++)
                data.nextResetLocalDate = GetNextReset(data.nextResetLocalDate, data.intervalType);
            // Written back so the next call starts from the advanced date, even if LeaderboardData
            // is a value type.
            leaderboardDataDictionary[leaderboardID] = data;
            return data.nextResetLocalDate - now;
        }

        /// <summary>
        /// The first reset after startDate: the next full hour, the next midnight, the next Monday at midnight (from a
        /// Monday the one a week later, from a Sunday the next day), or the first of the next month at midnight.
        /// The result carries no time-zone marker.
        /// </summary>
        internal static DateTime GetNextReset(DateTime startDate, IntervalType intervalType)
        {
            DateTime next;
            switch (intervalType)
            {
                case IntervalType.Hour:
                    // Adds the hour first, then cuts minutes and seconds: 10:59:30 gives 11:00 and
                    // exactly 10:00 also gives 11:00, with 23:15 rolling into the next day.
                    var hour = startDate.AddHours(1);
                    next = new DateTime(hour.Year, hour.Month, hour.Day, hour.Hour, 0, 0);
                    break;
                case IntervalType.Day:
                    next = startDate.AddDays(1).Date;
                    break;
                case IntervalType.Week:
                    // DayOfWeek runs from Sunday 0 to Saturday 6. Sunday gives 8 % 7 = 1, Tuesday
                    // 6 and Saturday 2; Monday gives 0, which is replaced by 7 so the result is
                    // later than the start.
                    var days = (8 - (int)startDate.DayOfWeek) % 7;
                    next = startDate.AddDays(days == 0 ? 7 : days).Date;
                    break;
                default:
                    // Handles Month and any value not listed above. AddMonths shortens the day
                    // where needed, so 31 January lands in February and gives 1 February.
                    var month = startDate.AddMonths(1);
                    next = new DateTime(month.Year, month.Month, 1);
                    break;
            }
            // Date keeps the kind of its input while the DateTime constructors used above give
            // Unspecified; setting it here makes the branches agree.
            return DateTime.SpecifyKind(next, DateTimeKind.Unspecified);
        }

        /// <summary>
        /// Matches the exact, case-sensitive word. On false the interval is only a default value
        /// and must not be used; the caller reports LeaderboardNotResettable.
        /// </summary>
        private static bool TryInterval(string? text, out IntervalType interval)
        {
            switch (text)
            {
                case "Hour": interval = IntervalType.Hour; return true;
                case "Day": interval = IntervalType.Day; return true;
                case "Week": interval = IntervalType.Week; return true;
                case "Month": interval = IntervalType.Month; return true;
                default: interval = default; return false;
            }
        }

        /// <summary>
        /// Shared path of the four single-number reads; name selects the script and labels the log
        /// lines.
        /// </summary>
        private static void IntegerCall(string name, string leaderboardID, IntResult? OnSuccess, Error? OnFail)
        {
            Log(name + ": leaderboardID - " + leaderboardID);
            if (Denied(OnFail))
                return;
            PlayFabHelper.ExecuteCloudScript(name, new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID }, (value, _) =>
            {
                Log(name + "Success");
                // The pattern matches a boxed ulong only, so null, text or another number type
                // ends in the failure callback.
                if (value is not ulong number)
                {
                    Refuse(OnFail, ErrorType.ServerScript, "Wromg result type");
                    return;
                }
                // Keeps the low 32 bits and reads them as a signed int, which restores negative
                // numbers: 0xFFFFFFFFFFFFFFFB becomes -5. Numbers beyond the int range wrap
                // without an exception.
                OnSuccess?.Invoke(unchecked((int)(uint)(number & 0xFFFF_FFFF)));
            }, Failed(name + "Fail", OnFail), null);
        }

        /// <summary>
        /// Shared path of the row requests. The caller must have done the access and range checks,
        /// as none are made here.
        /// </summary>
        private static void RowCall(string name, Dictionary<string, object?> parameters, UserListResult? OnSuccess, Error? OnFail)
        {
            PlayFabHelper.ExecuteCloudScript(name, parameters, (value, _) =>
            {
                Log("GetLeaderboardSuccess");
                if (value is not JsonArrayValue)
                {
                    Refuse(OnFail, ErrorType.ServerScript, "Wromg result type");
                    return;
                }
                // The converter takes JSON text, so the parsed array is serialised again first.
                OnSuccess?.Invoke(PlayFabHelper.PlayerLeaderboardEntryJsonToUserLeaderboardDataList(GenericJson.ToJson(value)));
            }, Failed("GetLeaderboardFail", OnFail), null);
        }

        /// <summary>
        /// Returns false only after reporting the reason through Refuse, so the caller simply
        /// returns.
        /// </summary>
        private static bool AmountAllowed(int amount, Error? OnFail)
        {
            if (amount < 1)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "amount can't be less than 1");
                return false;
            }
            if (amount > MaxAmount)
            {
                Refuse(OnFail, ErrorType.AmountExceededMaximum, "");
                return false;
            }
            return true;
        }

        /// <summary>Runs the access check; on failure reports its code at once.</summary>
        private static bool Denied(Error? OnFail)
        {
            var access = PlayFabHelper.CheckAccess();
            if (access == ErrorType.None)
                return false;
            OnFail?.Invoke(access, "");
            return true;
        }

        /// <summary>
        /// Reports a failure found on this side. msg must not be null, since its length is read.
        /// </summary>
        private static void Refuse(Error? OnFail, ErrorType type, string msg)
        {
            Log("Fail - " + type + (msg.Length > 0 ? ", " + msg : ""));
            OnFail?.Invoke(type, msg);
        }

        /// <summary>
        /// Builds the error handler for one script call, with step labelling its log line. The
        /// backend's message may be null and is passed on unchanged; the third argument is dropped.
        /// </summary>
        private static CustomDataError Failed(string step, Error? OnFail) => (type, msg, _) =>
        {
            Log(step + " - " + type + (string.IsNullOrEmpty(msg) ? "" : ", " + msg));
            OnFail?.Invoke(type, msg);
        };

        private static void Log(string text) => PlayFabHelper.Log(text, PlayFabHelper.LogType.PlayFabLeaderboards);

        /// <summary>Forgets the schedules and the archive progress (a new run in tests).</summary>
        internal static void ResetForTests()
        {
            // After this, GetTimeToNextReset returns null until GetLeaderboardData has succeeded
            // again.
            leaderboardDataDictionary = new Dictionary<string, LeaderboardData>();
            progress = 1f;
            setProgress = null;
        }
    }
}
