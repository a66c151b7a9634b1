/*
 * Answers requests for finished leaderboard iterations from the file cache where it can and by
 * download where it can't. A public call checks its arguments and passes a new ArchiveRequest to
 * Describe, whose reply step loads cached iterations and collects the missing ones.
 * AskForAddresses, GetPlayersPhpRsult and the GetArchivePlayersFromUrl routine then fetch those,
 * and CreateIterationArchive ranks and saves each. The request ends in its standings, archive or
 * failure callback. Requests keep their own lists but share progress and setProgress, so the value
 * and its animation belong to no single request.
 */
using System.Globalization;
using Platform.Backend;
using Platform.Http;

namespace Nalto.PlayFabPhotonPlugin
{
    // The archive calls: the player's standing in chosen iterations, or whole ranked iterations by number, range,
    // dates or as the previous one. A server script describes the iterations; the helper endpoint turns those missing
    // from the cache into download addresses; a routine on the host object downloads them one after another.
    public static partial class PlayFabLeaderboards
    {
        /// <summary>The most iterations one request may name.</summary>
        public const int MaxIterationsPerRequest = 1000;

        /// <summary>
        /// Starts at 1, the value every finished or failed request also leaves, so 1 means nothing
        /// is pending.
        /// </summary>
        internal static float progress = 1f;
        /// <summary>
        /// The routine that moves progress between milestones, or null when none runs;
        /// StartProgress refuses a second one while it is alive.
        /// </summary>
        internal static Coroutine? setProgress;

        /// <summary>Progress of the archive request in flight, 0 to 1 (concurrent requests share it).</summary>
        public static float Progress => progress;

        /// <summary>The state of one archive request, carried through its steps.</summary>
        private sealed class ArchiveRequest
        {
            /// <summary>
            /// Describe replaces this with the server's reply before any later step runs; the
            /// address and download steps read their ids and iteration numbers from it.
            /// </summary>
            public ArchiveLeaderboardsData description = new();
            /// <summary>
            /// Selects the ending: true fills standingList and calls onStandings, false fills
            /// archive and calls onArchive.
            /// </summary>
            public bool standings;
            public List<PlayerLeaderboard> standingList = new();
            public LeaderboardArchive archive = new();
            public PlayerLeaderboardListResult? onStandings;
            public LeaderboardArchiveResult? onArchive;
            public Error? onFail;
        }

        /// <summary>The logged-in player's standing in each of the iterations, in the order asked (downloaded ones sort by iteration).</summary>
        public static void GetArchiveLeaderboard(string leaderboardID, int[] iterations, PlayerLeaderboardListResult? OnSuccess, Error? OnFail)
        {
            Log("GetArchiveLeaderboard: leaderboardID - " + leaderboardID + ", iteration count - " + (iterations?.Length ?? 0));
            // A true result from Denied ends the call before the arguments are checked or progress
            // is touched.
            if (Denied(OnFail))
                return;
            if (iterations == null || iterations.Length == 0)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "Iteration array is empty");
                return;
            }
            // Exactly 1000 iterations pass; 1001 are refused before any server call.
            if (iterations.Length > MaxIterationsPerRequest)
            {
                Refuse(OnFail, ErrorType.AmountExceededMaximum, "");
                return;
            }
            var request = new ArchiveRequest { standings = true, onStandings = OnSuccess, onFail = OnFail };
            // The script gets a list copy, but the reply step walks the caller's own array, so
            // that array must stay unchanged until the reply arrives.
            Describe("GetArchiveLeaderboardsData", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["Iterations"] = iterations.ToList() }, request,
                description => GetArchiveLeaderboardSuccess(description, iterations, request));
        }

        /// <summary>One ranked iteration by number.</summary>
        public static void GetArchivePlayers(string leaderboardID, int index, LeaderboardArchiveResult? OnSuccess, Error? OnFail)
        {
            Log("GetArchivePlayers: leaderboardID - " + leaderboardID + ", index - " + index);
            if (Denied(OnFail))
                return;
            if (index < 0)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "");
                return;
            }
            RankedByNumbers(leaderboardID, new[] { index }, OnSuccess, OnFail);
        }

        /// <summary>The ranked iterations startIndex to endIndex.</summary>
        public static void GetArchivePlayers(string leaderboardID, int startIndex, int endIndex, LeaderboardArchiveResult? OnSuccess, Error? OnFail)
        {
            Log("GetArchivePlayers: leaderboardID - " + leaderboardID + ", startIndex - " + startIndex + ", endIndex - " + endIndex);
            if (Denied(OnFail))
                return;
            // Equal indexes are allowed and ask for a single iteration.
            if (endIndex < startIndex)
            {
                Refuse(OnFail, ErrorType.Other, "startIndex can't be gigher than endIndex");
                return;
            }
            // The count is taken as long because the int difference can overflow: -2000000000 to
            // 2000000000 gives 4000000001 here and is refused. Past this check the int arithmetic
            // below stays within 1000.
            if ((long)endIndex - startIndex + 1 > MaxIterationsPerRequest)
            {
                Refuse(OnFail, ErrorType.AmountExceededMaximum, "");
                return;
            }
            RankedByNumbers(leaderboardID, Enumerable.Range(startIndex, endIndex - startIndex + 1).ToArray(), OnSuccess, OnFail);
        }

        /// <summary>The ranked iterations whose time overlaps startDate to endDate.</summary>
        public static void GetArchivePlayers(string leaderboardID, DateTime startDate, DateTime endDate, LeaderboardArchiveResult? OnSuccess, Error? OnFail)
        {
            Log("GetArchivePlayers: leaderboardID - " + leaderboardID + ", startDate - " + DateText(startDate) + ", endDate - " + DateText(endDate));
            if (Denied(OnFail))
                return;
            if (endDate < startDate)
            {
                Refuse(OnFail, ErrorType.InvalidParams, "StartIndex can't be higher than endIndex");
                return;
            }
            var request = new ArchiveRequest { onArchive = OnSuccess, onFail = OnFail };
            var parameters = new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["StartDate"] = DateText(startDate), ["EndDate"] = DateText(endDate) };
            // The server picks the iterations here, so there are no requested numbers to match and
            // no IterationNotFound entries, unlike the calls by number.
            Describe("GetPreviousLeaderboardsDataByDate", parameters, request, description =>
            {
                request.archive = new LeaderboardArchive { leaderboardId = description.LeaderboardID, unique = description.Unique };
                var missing = new List<int>();
                foreach (var element in description.IterationData!)
                {
                    // The cache is keyed by Iteration, while the address request needs
                    // StatisticIteration, so a miss records the other number.
                    var cached = ArchiveFileManager.Load(description.LeaderboardID ?? "", element.Iteration);
                    if (cached != null)
                        request.archive.iterationList.Add(cached);
                    else
                        missing.Add(element.StatisticIteration);
                }
                FinishOrDownload(request, missing);
            });
        }

        /// <summary>The last finished iteration, ranked; an empty result when the backend describes none.</summary>
        public static void GetPreviousIterationPlayers(string leaderboardID, LeaderboardArchiveResult? OnSuccess, Error? OnFail)
        {
            Log("GetPreviousIterationPlayers: leaderboardID - " + leaderboardID);
            if (Denied(OnFail))
                return;
            var request = new ArchiveRequest { onArchive = OnSuccess, onFail = OnFail };
            Describe("GetPreviousLeaderboardsData", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID }, request, description =>
            {
                // With nothing described there is nothing to load or download, so the request ends
                // here and must set progress to 1 itself.
                if (description.IterationData!.Length == 0)
                {
                    progress = 1f;
                    OnSuccess?.Invoke(new LeaderboardArchive { leaderboardId = description.LeaderboardID, unique = description.Unique });
                    return;
                }
                // Only the first described iteration is used. Its number comes from the
                // description itself, so the lookup in the common step finds it.
                GetArchivePlayers(description, new[] { description.IterationData[0].Iteration }, request);
            });
        }

        /// <summary>
        /// Both number-based calls meet here, a single index as an array of one, after their own
        /// range checks.
        /// </summary>
        private static void RankedByNumbers(string leaderboardID, int[] iterations, LeaderboardArchiveResult? OnSuccess, Error? OnFail)
        {
            var request = new ArchiveRequest { onArchive = OnSuccess, onFail = OnFail };
            Describe("GetArchiveLeaderboardsData", new Dictionary<string, object?> { ["LeaderboardID"] = leaderboardID, ["Iterations"] = iterations.ToList() }, request,
                description => GetArchivePlayers(description, iterations, request));
        }

        /// <summary>Runs a describing script with the start and reply milestones of the progress value.</summary>
        private static void Describe(string script, Dictionary<string, object?> parameters, ArchiveRequest request, Action<ArchiveLeaderboardsData> next)
        {
            progress = 0f;
            // Animates progress from 0 towards 0.15 over 1.5 seconds while the script runs; the
            // reply then sets 0.15 exactly, however long it took.
            StartProgress(1.5f, 0.15f);
            PlayFabHelper.ExecuteCloudScript(script, parameters, (value, _) =>
            {
                Log("GetArchiveLeaderboardSuccess");
                // The animation must stop before the milestone is set, or it would go on adding to
                // the new value.
                StopProgress();
                progress = 0.15f;
                var description = ReadDescription(value);
                if (description == null)
                {
                    progress = 1f;
                    Refuse(request.onFail, ErrorType.ServerScript, "Wromg result type");
                    return;
                }
                // Stored before next runs, because the address callback and the download routine
                // receive only the request.
                request.description = description;
                next(description);
            }, (type, msg, _) =>
            {
                Log(script + "Fail - " + type + (string.IsNullOrEmpty(msg) ? "" : ", " + msg));
                StopProgress();
                progress = 1f;
                request.onFail?.Invoke(type, msg);
            }, null);
        }

        private static ArchiveLeaderboardsData? ReadDescription(object? value)
        {
            // The reply may be JSON text or an already parsed object; the object is turned back
            // into text so that both go through the same typed mapping.
            var text = value switch
            {
                string s => s,
                JsonObjectValue => GenericJson.ToJson(value),
                _ => null,
            };
            var description = JsonMapper.FromJson<ArchiveLeaderboardsData>(text);
            if (description == null)
                return null;
            // Null entries are dropped and a missing array becomes an empty one. Later steps rely
            // on this when they use IterationData and its elements without null checks.
            description.IterationData = (description.IterationData ?? Array.Empty<ArchiveIterationData>()).Where(e => e != null).ToArray();
            return description;
        }

        /// <summary>
        /// Sorts each asked iteration into one of four outcomes: not described, described without a
        /// score, answered from the cache, or missing. The first three add a standing at once; only
        /// the last needs a download.
        /// </summary>
        private static void GetArchiveLeaderboardSuccess(ArchiveLeaderboardsData description, int[] iterations, ArchiveRequest request)
        {
            var missing = new List<int>();
            foreach (var iteration in iterations)
            {
                var element = Element(description, iteration);
                if (element == null)
                {
                    request.standingList.Add(new PlayerLeaderboard(ErrorType.IterationNotFound, 0, 0, iteration));
                    continue;
                }
                // Without a score the player has no row to find, so neither the cache nor a
                // download is consulted for this iteration.
                if (!element.HasScore)
                {
                    request.standingList.Add(new PlayerLeaderboard(ErrorType.UserNotInLeaderboard, 0, 0, iteration));
                    continue;
                }
                // The cache lookup uses the asked number. In a unique leaderboard the score
                // identifies the player's row, so a file saved under another account still gives
                // the right standing; otherwise the row is found by account id.
                var cached = ArchiveFileManager.Load(description.LeaderboardID ?? "", iteration);
                if (cached != null)
                    request.standingList.Add(description.Unique ? GetPlayerLeaderboard(cached, element.Score) : GetPlayerLeaderboard(cached));
                else
                    missing.Add(element.StatisticIteration);
            }
            // Nothing is missing, so the list goes out unsorted, in the order of the caller's
            // array.
            if (missing.Count == 0)
            {
                progress = 1f;
                request.onStandings?.Invoke(request.standingList);
                return;
            }
            AskForAddresses(request, missing);
        }

        /// <summary>The common step of the ranked-iteration requests.</summary>
        private static void GetArchivePlayers(ArchiveLeaderboardsData description, int[] iterations, ArchiveRequest request)
        {
            request.archive = new LeaderboardArchive { leaderboardId = description.LeaderboardID, unique = description.Unique };
            var me = PlayFabAuthentication.PlayFabId;
            var missing = new List<int>();
            foreach (var iteration in iterations)
            {
                var element = Element(description, iteration);
                if (element == null)
                {
                    request.archive.iterationList.Add(new IterationArchive { errorType = ErrorType.IterationNotFound, leaderboardeIteration = iteration });
                    continue;
                }
                var cached = ArchiveFileManager.Load(description.LeaderboardID ?? "", iteration);
                if (cached == null)
                {
                    missing.Add(element.StatisticIteration);
                    continue;
                }
                // The file was saved while another account was logged in, so its rows may not name
                // the current player. With unique values the score points to one row: if the rows
                // hold 900 and 850 and Score is 850, the second row gets the current id. Where
                // values may repeat, a score could match several rows, so the file is used as it
                // is.
                if (cached.playerID != me && description.Unique && element.HasScore)
                    cached = UpdateIterationArchive(description.LeaderboardID ?? "", cached, element.Score);
                request.archive.iterationList.Add(cached);
            }
            FinishOrDownload(request, missing);
        }

        /// <summary>
        /// Common end of the cache step for ranked requests. With nothing missing, the archive goes
        /// out in the order it was filled; only the download path sorts it.
        /// </summary>
        private static void FinishOrDownload(ArchiveRequest request, List<int> missing)
        {
            if (missing.Count == 0)
            {
                progress = 1f;
                request.onArchive?.Invoke(request.archive);
                return;
            }
            AskForAddresses(request, missing);
        }

        private static void AskForAddresses(ArchiveRequest request, List<int> missingVersions)
        {
            // Covers the second stretch of progress, from 0.15 to 0.3, while the addresses are
            // fetched.
            StartProgress(1f, 0.15f);
            // The endpoint takes the StatisticIteration numbers as one text, so 12 and 13 are sent
            // as "12;13".
            var versions = string.Join(";", missingVersions.Select(v => v.ToString(CultureInfo.InvariantCulture)));
            // The request travels as the custom data and comes back as customData in
            // GetPlayersPhpRsult, which is how the static callback knows whom to answer.
            PlayFabHelper.RunPhpScript(PhpActionType.ArchiveLeaderboards, request.description.StatisticID ?? "", versions, GetPlayersPhpRsult, request);
        }

        private static void GetPlayersPhpRsult(PhpResult result, object? customData)
        {
            Log("GetPlayersPhpRsult - " + result.resultType);
            if (customData is not ArchiveRequest request)
                return;
            StopProgress();
            // A failed call and a successful one with unreadable data both leave urls null and
            // share the failure path below.
            var urls = result.resultType == PhpResultType.Success ? JsonMapper.FromJson<ArchiveUrls>(result.data) : null;
            if (urls != null)
            {
                progress = 0.3f;
                // Entries without an address are dropped. If none remain, the routine downloads
                // nothing and ends the request with what is already collected.
                var list = (urls.urls ?? Array.Empty<ArchiveUrl>()).Where(u => u != null && !string.IsNullOrEmpty(u.url)).ToList();
                PlayFabHelper.PlayFabController.StartCoroutine(GetArchivePlayersFromUrl(list, request));
                return;
            }
            var message = result.resultType + (string.IsNullOrEmpty(result.data) || result.resultType == PhpResultType.Success ? "" : ", " + result.data);
            // The result type says Success although its data was unusable, so the message is
            // replaced by one that names the real problem.
            if (result.resultType == PhpResultType.Success)
                message = PhpResultType.InternalError + ", unreadable archive addresses";
            // A ranked request with iterations from the cache still answers with those; otherwise the request fails.
            if (!request.standings && request.archive.iterationList.Any(i => i.errorType == ErrorType.None))
            {
                // An empty download list reuses the normal ending, which sorts the cached
                // iterations and calls onArchive. IterationNotFound entries alone don't get this
                // far, as their errorType is not None.
                IterationArchiveListToLeaderboardArchive(new List<IterationArchive>(), request);
                return;
            }
            progress = 1f;
            Refuse(request.onFail, ErrorType.PhpScript, message);
        }

        /// <summary>
        /// Downloads one file at a time, yielding each frame while it waits. A file that fails,
        /// cannot be read or matches no described iteration is skipped and gets no entry in the
        /// result; the others go on.
        /// </summary>
        private static IEnumerator GetArchivePlayersFromUrl(List<ArchiveUrl> urls, ArchiveRequest request)
        {
            var downloaded = new List<IterationArchive>();
            var description = request.description;
            for (var i = 0; i < urls.Count; i++)
            {
                var address = urls[i];
                Log("Get users from archive url: iteration - " + address.iteration);
                // The last 0.7 of progress is split evenly over the files. With two files they
                // start at 0.3 and 0.65.
                progress = 0.3f + 0.7f * i / urls.Count;
                // The animation covers at most 80% of a file's share, so with two files the first
                // stops at 0.58 and the step to 0.65 comes only when the second begins.
                StartProgress(5f, 0.8f * 0.7f / urls.Count);
                var http = HttpRequest.Get(address.url!);
                while (!http.IsDone)
                    yield return null;
                StopProgress();
                if (http.Error.Length > 0)
                {
                    Log("Get users from archive url fail - " + http.Error);
                    continue;
                }
                var players = ReadArchiveFile(http.Text);
                if (players == null)
                {
                    Log("Get users from archive url: unreadable file, iteration - " + address.iteration);
                    continue;
                }
                // The address carries a StatisticIteration number; the matching element gives back
                // the Iteration number under which the archive is saved and returned.
                var element = description.IterationData!.FirstOrDefault(e => e.StatisticIteration == address.iteration);
                if (element == null)
                    continue;
                var leaderboardId = description.LeaderboardID ?? "";
                // The unique form receives a null score when the player has none, so no row is
                // relabelled.
                downloaded.Add(description.Unique
                    ? CreateIterationArchive(leaderboardId, players, element.HasScore ? element.Score : null, element.Iteration)
                    : CreateIterationArchive(leaderboardId, players, element.Iteration));
            }
            progress = 1f;
            if (request.standings)
                IterationArchiveListToPlayerLeaderboardList(downloaded, request);
            else
                IterationArchiveListToLeaderboardArchive(downloaded, request);
        }

        private static void IterationArchiveListToPlayerLeaderboardList(List<IterationArchive> downloaded, ArchiveRequest request)
        {
            foreach (var archive in downloaded)
            {
                if (request.description.Unique)
                {
                    // Looks up by Iteration, the number the downloaded archive was built with, to
                    // get the player's score for the row search.
                    var element = Element(request.description, archive.leaderboardeIteration);
                    request.standingList.Add(element != null
                        ? GetPlayerLeaderboard(archive, element.Score)
                        : new PlayerLeaderboard(ErrorType.UserNotInLeaderboard, 0, 0, archive.leaderboardeIteration));
                }
                else
                {
                    request.standingList.Add(GetPlayerLeaderboard(archive));
                }
            }
            // Downloads finish after the cached entries were added, so the list is mixed: asked
            // for 5, 3, 4 with only 3 missing, it holds 5, 4, 3 and leaves as 3, 4, 5.
            var sorted = request.standingList.OrderBy(s => s.iteration).ToList();
            progress = 1f;
            request.onStandings?.Invoke(sorted);
        }

        private static void IterationArchiveListToLeaderboardArchive(List<IterationArchive> downloaded, ArchiveRequest request)
        {
            // Cached and not-found entries are already in the list; the downloads join them and
            // the sort by iteration merges the two.
            request.archive.iterationList.AddRange(downloaded);
            request.archive.iterationList = request.archive.iterationList.OrderBy(i => i.leaderboardeIteration).ToList();
            progress = 1f;
            request.onArchive?.Invoke(request.archive);
        }

        /// <summary>
        /// The records of an archive file: one JSON object {"Value", "PlayerId"} per line. An empty text gives no records;
        /// a last line without its line break still reads; a line that is not such a record makes the file unreadable (null).
        /// </summary>
        internal static List<ArchivePlayer>? ReadArchiveFile(string? text)
        {
            // An empty list and null differ for the caller: empty becomes an iteration without
            // rows that is saved and returned, null makes the caller skip the file.
            var players = new List<ArchivePlayer>();
            if (string.IsNullOrEmpty(text))
                return players;
            foreach (var raw in text.Split('\n'))
            {
                // A final line break leaves an empty last piece; blank lines are passed over
                // instead of counting as bad records.
                var line = raw.TrimEnd('\r').Trim();
                if (line.Length == 0)
                    continue;
                var player = JsonMapper.FromJson<ArchivePlayer>(line);
                // The line must also begin with a brace, so a bare value such as 5 is rejected
                // whatever the mapper makes of it.
                if (player == null || line[0] != '{')
                    return null;
                players.Add(player);
            }
            return players;
        }

        /// <summary>The plain form: equal values share the position of the first of them (9, 7, 7, 5 rank 0, 1, 1, 3).</summary>
        internal static IterationArchive CreateIterationArchive(string leaderboardID, List<ArchivePlayer> players, int iteration)
        {
            var archive = NewIteration(iteration);
            // Larger values first is the order FindValue needs, and it is also the order stored in
            // the cache.
            var ordered = players.OrderByDescending(p => p.Value).ToList();
            var position = 0;
            for (var i = 0; i < ordered.Count; i++)
            {
                if (i > 0 && ordered[i].Value < ordered[i - 1].Value)
                    position = i;
                archive.userList.Add(new UserLeaderboardData { playFabId = ordered[i].PlayerId, displayName = "", value = ordered[i].Value, position = position });
            }
            // Saved so the next request finds it on disk. The archive is returned even when Save
            // keeps no file, for example because it reaches the size cap.
            ArchiveFileManager.Save(leaderboardID, archive);
            return archive;
        }

        /// <summary>
        /// The unique form: rows end at the first value of int.MinValue; each row has its own position; when the
        /// player has a score, the row holding that value is the logged-in player's.
        /// </summary>
        internal static IterationArchive CreateIterationArchive(string leaderboardID, List<ArchivePlayer> players, int? score, int iteration)
        {
            var archive = NewIteration(iteration);
            var me = PlayFabAuthentication.PlayFabId;
            // The cut happens in file order, before sorting: values 7, 9, int.MinValue, 5 keep 7
            // and 9 and then rank as 9, 7.
            var kept = players.TakeWhile(p => p.Value != int.MinValue).OrderByDescending(p => p.Value).ToList();
            for (var i = 0; i < kept.Count; i++)
            {
                var id = kept[i].PlayerId;
                // The row's id is replaced by the current account's when its value equals the
                // score, whatever id the file gave.
                if (score != null && kept[i].Value == score.Value && id != me)
                    id = me;
                archive.userList.Add(new UserLeaderboardData { playFabId = id, displayName = "", value = kept[i].Value, position = i });
            }
            ArchiveFileManager.Save(leaderboardID, archive);
            return archive;
        }

        /// <summary>
        /// The stamped playerID is what GetArchivePlayers later compares to decide whether a cached
        /// file was made for another account.
        /// </summary>
        private static IterationArchive NewIteration(int iteration) =>
            new() { errorType = ErrorType.None, leaderboardeIteration = iteration, playerID = PlayFabAuthentication.PlayFabId };

        /// <summary>Makes the row holding score the logged-in player's and caches the archive again; the archive's owner stays.</summary>
        internal static IterationArchive UpdateIterationArchive(string leaderboardID, IterationArchive archive, int score)
        {
            var index = FindValue(archive, score);
            if (index >= 0)
            {
                // Changes the passed archive in place, so the caller's object and the saved file
                // agree. When no row holds the score, nothing is changed or written.
                archive.userList[index].playFabId = PlayFabAuthentication.PlayFabId;
                ArchiveFileManager.Save(leaderboardID, archive);
            }
            return archive;
        }

        /// <summary>The standing of the row holding score (rows ordered by value, larger first).</summary>
        internal static PlayerLeaderboard GetPlayerLeaderboard(IterationArchive archive, int score)
        {
            var index = FindValue(archive, score);
            if (index < 0)
                return new PlayerLeaderboard(ErrorType.UserNotInLeaderboard, 0, 0, archive.leaderboardeIteration);
            var row = archive.userList[index];
            return new PlayerLeaderboard(ErrorType.None, row.position, row.value, archive.leaderboardeIteration);
        }

        /// <summary>The standing of the first row of the logged-in account.</summary>
        internal static PlayerLeaderboard GetPlayerLeaderboard(IterationArchive archive)
        {
            var me = PlayFabAuthentication.PlayFabId;
            // The null test matters because a row's id may be null too; without it, a logged-out
            // player would match the first row that has no id.
            var row = me == null ? null : archive.userList.FirstOrDefault(r => r.playFabId == me);
            return row == null
                ? new PlayerLeaderboard(ErrorType.UserNotInLeaderboard, 0, 0, archive.leaderboardeIteration)
                : new PlayerLeaderboard(ErrorType.None, row.position, row.value, archive.leaderboardeIteration);
        }

        /// <summary>Binary search of rows ordered by <see cref="UserLeaderboardDataComparer"/>; -1 when no row holds the value.</summary>
        private static int FindValue(IterationArchive archive, int value)
        {
            // Needs rows sorted larger first. Looking for 3 in 9, 7, 5, 3 checks 7, then 5, then 3
            // and returns index 3. When several rows hold the value, it returns whichever one it
            // meets first.
            var rows = archive.userList;
            int low = 0, high = rows.Count - 1;
            while (low <= high)
            {
                var middle = low + (high - low) / 2;
                var found = rows[middle].value;
                if (found == value)
                    return middle;
                // Larger values stand at the front, so a row that is too large sends the search
                // towards the end.
                if (found > value)
                    low = middle + 1;
                else
                    high = middle - 1;
            }
            return -1;
        }

        /// <summary>
        /// Matches on Iteration, not StatisticIteration, and gives null when the server did not
        /// describe the number.
        /// </summary>
        private static ArchiveIterationData? Element(ArchiveLeaderboardsData description, int iteration) =>
            description.IterationData!.FirstOrDefault(e => e.Iteration == iteration);

        /// <summary>Dates as the backend client writes them: universal time, ISO 8601.</summary>
        private static string DateText(DateTime date)
        {
            // Only local times are shifted. An unspecified time is taken as universal already:
            // 10:00 goes out as 10:00Z, while a local 10:00 two hours ahead of UTC goes out as
            // 08:00Z.
            var universal = date.Kind == DateTimeKind.Local ? date.ToUniversalTime() : DateTime.SpecifyKind(date, DateTimeKind.Utc);
            return universal.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);
        }

        private static void StartProgress(float time, float value)
        {
            // While one animation runs, a second start is ignored; two at once would both add to
            // progress. Callers therefore stop the old one before beginning a new stretch.
            if (setProgress != null && !setProgress.IsDone)
                return;
            setProgress = PlayFabHelper.PlayFabController.StartCoroutine(SetProgress(time, value));
        }

        private static void StopProgress()
        {
            // Stops the shared routine, whichever request started it. Clearing the field lets the
            // next StartProgress begin; calling this with nothing running does no harm.
            if (setProgress != null)
                setProgress.Host?.StopCoroutine(setProgress);
            setProgress = null;
        }

        private static IEnumerator SetProgress(float time, float value)
        {
            // The target is fixed from the progress at the start and capped at 1, so later
            // additions cannot move it.
            var end = Math.Min(progress + value, 1f);
            var start = Time.ScaledTime;
            while (Time.ScaledTime - start < time)
            {
                yield return null;
                // Adds the share of value that matches the frame's length: for 0.15 over 1.5
                // seconds, a frame of 0.1 seconds adds 0.01.
                progress += value * (Time.DeltaTime / time);
                if (progress > end)
                    break;
            }
            // Frame steps rarely add up exactly, so the value is set to the target whether time
            // ran out or the sum overshot. It then waits there until the caller sets the next
            // milestone.
            progress = end;
            setProgress = null;
        }
    }
}
