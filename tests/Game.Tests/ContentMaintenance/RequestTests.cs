/*
 * Starts plain and authorised requests through the Requester and checks the order in which their
 * handlers run, what is sent and what is left behind. Start wires the three handlers of a request
 * to an Outcome, which logs them as text in order of arrival; tests pump frames until it has ended
 * and then read the log. The host's counters of tokens issued and requests served show what really
 * went over the network. An authorised request looks for a token at intervals of engine time, so
 * several tests control that clock by hand.
 */
using Engine;
using Nalto.GoogleDriveAccess;

namespace GameTests.ContentMaintenance;

/// <summary>Plain and authorised requests: objects and names, one end per request, the token wait and its time-out.</summary>
public class RequestTests : ContentMaintenanceTestBase
{
    public RequestTests(ContentServiceFixture fixture) : base(fixture) { }

    /// <summary>
    /// Tab "0" of this document is the table whose text begins with "Table definitions", which the
    /// success checks look for.
    /// </summary>
    string ExportUrl(string gid = "0") => TSVManager.GetUrlForTSV("poker-balance-tables", gid);

    sealed class Outcome
    {
        public readonly List<string> Events = new();
        public Request? Request;
        /// <summary>
        /// Whether the request was still in the active set when its end handler ran; null until
        /// then.
        /// </summary>
        public bool? CountedInHandler;
        /// <summary>
        /// Progress entries do not count as an end.
        /// </summary>
        public bool Ended => Events.Any(e => e.StartsWith("done:", StringComparison.Ordinal) || e.StartsWith("fail:", StringComparison.Ordinal));
        public string Last => Events.Last();
    }

    Outcome Start<T>(string url) where T : Request, new()
    {
        var outcome = new Outcome();
        // The handlers read outcome.Request when they run, not when they are made. A request that
        // fails inside StartRequest reaches its handler before the assignment, so the field is
        // still null there.
        outcome.Request = Requests.StartRequest<T>(url,
            text => { outcome.CountedInHandler = Requests.activeRequests.Contains(outcome.Request!); outcome.Events.Add("done:" + text); },
            error => { outcome.CountedInHandler = Requests.activeRequests.Contains(outcome.Request!); outcome.Events.Add("fail:" + error); },
            progress => outcome.Events.Add(progress == 1f ? "progress:1" : "progress"));
        return outcome;
    }

    [Fact]
    public void OfflineOnlyTheFailureHandlerRunsAndNoObjectIsMade()
    {
        Application.InternetReachability = NetworkReachability.NotReachable;
        // Kept to show that a request refused offline uses up no number and creates no child
        // object.
        uint id = Requests.lastId;
        int children = Requests.Transform.ChildCount;
        var outcome = Start<AuthorizedRequest>(ExportUrl());
        Assert.Equal(new[] { "fail:No net" }, outcome.Events);
        Assert.Equal(id, Requests.lastId);
        Assert.Equal(children, Requests.Transform.ChildCount);
    }

    [Fact]
    public void RequestObjectsAreNamedInTurnAndRemovedBeforeTheHandlerRuns()
    {
        // All three handlers may be null; this request then shows up in the active count alone.
        Requests.StartRequest<Request>(new Uri(Fixture.Host.BaseUrl, "health").AbsoluteUri, null, null, null);
        // An empty reply is a success, so the log ends in "done:" with nothing after it.
        var second = Start<Request>(new Uri(Fixture.StubUrl, "empty").AbsoluteUri);
        Assert.Equal(new[] { "Nalto.GoogleDriveAccess.Request0", "Nalto.GoogleDriveAccess.Request1" },
            Enumerable.Range(0, Requests.Transform.ChildCount).Select(i => Requests.Transform.GetChild(i).GameObject.Name));
        Assert.Equal(2, Requests.ActiveRequestCount);

        // The first request has no Outcome, so its end can be seen only from the active count.
        Assert.True(Pump(() => Requests.ActiveRequestCount == 0 && second.Ended));
        Assert.Equal("done:", second.Last);
        // Full progress is reported once, directly before the end handler.
        Assert.Equal("progress:1", second.Events[^2]);
        Assert.Single(second.Events, e => e == "progress:1");
        Assert.False(second.CountedInHandler);
        // The request's object leaves its parent at the next frame, not at the moment the handler
        // runs.
        Runtime.Step(0);
        Assert.Equal(0, Requests.Transform.ChildCount);

        Requests.StartRequest<AuthorizedRequest>(ExportUrl(), null, null, null);
        // The number runs on across request types, so the third request gets 2 although it is the
        // first authorised one.
        Assert.Equal("Nalto.GoogleDriveAccess.AuthorizedRequest2", Requests.Transform.GetChild(0).GameObject.Name);
    }

    [Fact]
    public void AnHttpErrorIsHandedOnAsThePlatformText()
    {
        // A plain request carries no token, so the host answers 401.
        var outcome = Start<Request>(ExportUrl());
        Assert.True(Pump(() => outcome.Ended));
        Assert.Equal("fail:401 unknown (Unauthorized)", outcome.Last);
        Assert.Equal("progress:1", outcome.Events[^2]);
    }

    [Fact]
    public void WithATokenHeldTheAuthorisedGetGoesOutWithinAFewFrames()
    {
        Authorise();
        int issued = Fixture.Service.TokensIssued;
        var outcome = Start<AuthorizedRequest>(ExportUrl());
        // Nothing goes out before the next frame (once it is out, the host may answer at any moment).
        Assert.Equal(0, Fixture.Service.RequestsServed);
        Runtime.Step(0);
        Assert.True(Pump(() => outcome.Ended, dt: 0));
        Assert.StartsWith("done:Table definitions", outcome.Last);
        // The condition never holds, so this runs frames for 0.3 real seconds to catch a second
        // end; the false result is expected and dropped.
        Pump(() => false, dt: 0, realSeconds: 0.3);
        Assert.Single(outcome.Events, e => e.StartsWith("done:", StringComparison.Ordinal));
        Assert.Equal(issued, Fixture.Service.TokensIssued);
        Assert.Equal(1, Fixture.Service.RequestsServed);
    }

    [Fact]
    public void WithoutATokenTheRequestAsksForOneAndSendsAtTheNextLook()
    {
        int issued = Fixture.Service.TokensIssued;
        var outcome = Start<AuthorizedRequest>(ExportUrl());
        // The first look happens in this frame, finds no token and asks for one.
        Runtime.Step(0);
        Assert.Equal(AuthManager.AuthStatus.Authing, Auth.Status);

        Assert.True(Pump(() => Auth.Status == AuthManager.AuthStatus.Authd, dt: 0));
        Assert.Equal(issued + 1, Fixture.Service.TokensIssued);
        // Twenty steps of 0.05 make one second of engine time. The token is there, but the next
        // look is not due yet, so nothing may be sent.
        for (int i = 0; i < 20; i++)
        {
            Runtime.Step(0.05f);
            Thread.Sleep(2);
        }
        Assert.False(outcome.Ended);
        Assert.Equal(0, Fixture.Service.RequestsServed);

        // Brings the engine time since the first look to two seconds, when the request looks again
        // and goes out.
        Runtime.Step(1.0f);
        Assert.True(Pump(() => outcome.Ended, dt: 0));
        Assert.StartsWith("done:Table definitions", outcome.Last);
    }

    [Fact]
    public void WhenNoTokenComesTheRequestTimesOutAfterSixLooksAndSendsNothing()
    {
        // With the key container missing, token requests fail locally, so the request keeps
        // looking in vain.
        ContentAccessSettings.KeyContainerPath = Path.Combine(DataDir, "missing.p12");
        var outcome = Start<AuthorizedRequest>(ExportUrl());
        int looks = 0;
        Runtime.Step(0);
        var reasons = new List<string>();
        // Counts engine time; the loop gives up at 20 seconds in case the request never ends.
        float elapsed = 0;
        while (!outcome.Ended && elapsed < 20)
        {
            if (Auth.Status == AuthManager.AuthStatus.AuthFailed) looks++;
            reasons.Add(Auth.AuthFailureReason);
            Runtime.Step(0.5f);
            elapsed += 0.5f;
        }
        Assert.Equal("fail:" + AuthorizedRequest.TimedOutReason, outcome.Last);
        // Six looks two seconds apart come to 12 seconds, with one half-second step allowed on
        // either side.
        Assert.InRange(elapsed, 11.5f, 12.5f);
        Assert.StartsWith("No key container at ", reasons.Last());
        // No progress entry at all, since nothing was ever sent.
        Assert.DoesNotContain(outcome.Events, e => e.StartsWith("progress", StringComparison.Ordinal));
        Assert.Equal(0, Requests.ActiveRequestCount);
        Assert.Equal(0, Fixture.Service.RequestsServed);
        Runtime.Step(0);
        Assert.Equal(0, Requests.Transform.ChildCount);
    }

    [Fact]
    public void AStaleTokenIsRefusedByTheHost()
    {
        // The expiry lies ahead, so the token counts as valid locally and is sent; the host
        // refuses it because it did not sign it.
        new AccessTokenInfo("ct1.9999999999.forged.signature", DateTime.UtcNow.AddMinutes(5)).SaveToPrefs();
        var outcome = Start<AuthorizedRequest>(ExportUrl());
        Assert.True(Pump(() => outcome.Ended, dt: 0));
        Assert.Equal("fail:401 unknown (Unauthorized)", outcome.Last);
    }

    [Fact]
    public void TheListingReadsIntoFileRecords()
    {
        Authorise();
        string? reply = null;
        // Both handlers write to the same variable, so a failure ends the wait too and shows up as
        // "fail:".
        DriveFileGetter.Instance!.GetFileList(text => reply = text, error => reply = "fail:" + error);
        Assert.True(Pump(() => reply != null, dt: 0));
        // GetFileList hands over the raw text, and this call is what parses it into lastList.
        DriveFileGetter.Instance.FileListCompleted(reply!);
        DriveFileList list = DriveFileGetter.Instance.lastList!;
        Assert.Equal("drive#fileList", list.kind);
        // The id comes back with its spaces and ampersand unescaped, as it was published.
        Assert.Contains(list.items, f => f.id == ContentServiceFixture.SpacedDocument && !f.IsFolder);
        Assert.True(new DriveFile { mimeType = DriveFile.FolderMimeType }.IsFolder);
        Assert.Null(DriveFileList.FromJson("not json"));
    }
}
