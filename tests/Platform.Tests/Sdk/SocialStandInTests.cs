/*
 * Tests the simulated social SDK through the public Social calls, with its driver setting outcomes
 * and friends. Answers are queued for the main thread, so a test makes its calls, runs a frame and
 * then looks at the results; several calls made before one frame are answered in the order they
 * were made. The SDK must be started before events are logged, and the player logged in before the
 * graph gives data. This state is process-wide and is reset around each test.
 */
using Platform.Hosting;
using Platform.Sdk;
using Xunit;

namespace Platform.Tests.Sdk;

/// <summary>The social stand-in: start, login, the simulated graph with its pages, app requests and the
/// interface covering the game, every answer on the main thread in the next frame.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SocialStandInTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SocialStandInTests() => PlatformStatics.Reset();

    public void Dispose()
    {
        _host.Dispose();
        PlatformStatics.Reset();
    }

    /// <summary>
    /// One frame per step: the login is asked for once the start has been answered, and on return
    /// the player is logged in as long as LoginOutcome is Success.
    /// </summary>
    private void StartAndLogIn()
    {
        Social.Start(() => { }, _ => { });
        _host.RunFrame();
        Social.LogIn(["public_profile"], _ => { });
        _host.RunFrame();
    }

    [Fact]
    public void Start_and_login_answer_on_the_main_thread_in_the_next_frame_and_the_token_is_never_journalled()
    {
        var driver = Social.Driver;
        driver.Token = "tok-123";
        var seen = new List<string>();
        Social.Start(() => seen.Add("started " + Social.IsStarted + " on " + (Environment.CurrentManagedThreadId == _host.MainThread.MainThreadId)), _ => { });
        // Neither the state nor the callback's list changes inside the call; both wait for the
        // frame, and by the time a callback runs the state is already set, as "started True" and
        // the token in the login entry show.
        Assert.False(Social.IsStarted);
        Assert.Empty(seen);
        _host.RunFrame();
        Social.LogIn(["public_profile", "email"], r => seen.Add("login " + r.Cancelled + " " + Social.AccessToken));
        Assert.Null(Social.AccessToken);
        _host.RunFrame();

        Assert.Equal(["started True on True", "login False tok-123"], seen);
        Assert.Equal(["public_profile", "email"], driver.LastPermissions);
        Assert.DoesNotContain("tok-123", string.Join("\n", SdkStandIns.Journal.Merged()));
    }

    [Theory]
    [InlineData(SocialOutcome.Cancel, true, null)]
    [InlineData(SocialOutcome.Error, false, "the login failed")]
    public void A_login_that_does_not_succeed_leaves_no_player_logged_in(SocialOutcome outcome, bool cancelled, string? error)
    {
        Social.Start(() => { }, _ => { });
        _host.RunFrame();
        Social.Driver.LoginOutcome = outcome;
        SocialLoginResult? result = null;
        Social.LogIn(["email"], r => result = r);
        _host.RunFrame();
        // A cancelled login has no error text, and a failed one is not marked cancelled, so a
        // caller has to check both.
        Assert.Equal(new SocialLoginResult(error, cancelled), result);
        Assert.False(Social.IsLoggedIn);
        Assert.Null(Social.AccessToken);
    }

    [Fact]
    public void Friends_come_in_pages_linked_by_next_and_the_last_page_has_no_next()
    {
        var driver = Social.Driver;
        driver.Friends = [new("1", "A"), new("2", "B"), new("3", "C")];
        StartAndLogIn();
        var pages = new List<SocialGraphResult>();
        // Three friends at two a page: the first answer holds ids 1 and 2 with a next link, which
        // goes back into GraphGet as it stands; the second holds id 3 and no paging at all, which
        // ends the walk.
        Social.GraphGet("/me/friends?fields=id,name&limit=2", pages.Add);
        _host.RunFrame();
        var next = (string)((IReadOnlyDictionary<string, object?>)pages[0].ResultDictionary!["paging"]!)["next"]!;
        Social.GraphGet(next, pages.Add);
        _host.RunFrame();

        Assert.Equal("{\"data\":[{\"id\":\"1\",\"name\":\"A\"},{\"id\":\"2\",\"name\":\"B\"}],\"paging\":{\"next\":\"" + next + "\"}}", pages[0].RawResult);
        Assert.Equal("{\"data\":[{\"id\":\"3\",\"name\":\"C\"}]}", pages[1].RawResult);
        Assert.False(pages[1].ResultDictionary!.ContainsKey("paging"));
    }

    [Fact]
    public void Graph_errors_come_without_a_login_for_an_unknown_path_and_when_armed()
    {
        var results = new List<SocialGraphResult>();
        Social.GraphGet("/me?fields=id", results.Add);
        _host.RunFrame();
        StartAndLogIn();
        Social.GraphGet("/me/likes", results.Add);
        // The armed error hits the next graph call and is then spent: index 2 fails with it, index
        // 3 succeeds.
        Social.Driver.FailNextGraph("rate limited");
        Social.GraphGet("/me?fields=id", results.Add);
        Social.GraphGet("/me?fields=id,name", results.Add);
        _host.RunFrame();

        Assert.Equal(4, results.Count);
        Assert.All(results.Take(3), r => Assert.False(string.IsNullOrEmpty(r.Error)));
        Assert.Equal("rate limited", results[2].Error);
        Assert.Null(results[3].Error);
        Assert.Equal("{\"id\":\"1000\",\"name\":\"Desktop Player\"}", results[3].RawResult);
    }

    [Fact]
    public void App_requests_reach_the_friends_or_end_cancelled_and_the_interface_covering_the_game_is_reported()
    {
        var driver = Social.Driver;
        driver.Friends = [new("7", "G"), new("8", "H")];
        var shown = new List<bool>();
        Social.Start(() => { }, shown.Add);
        _host.RunFrame();
        var results = new List<SocialAppRequestResult>();
        Social.AppRequest("join", null, ["app_users"], null, 0, "", "", results.Add);
        // Set before a frame has run, yet the first request still succeeds, so the outcome is
        // taken at the call, not when the answer is delivered.
        driver.AppRequestOutcome = SocialOutcome.Cancel;
        Social.AppRequest("join", null, ["app_users"], null, 0, "", "", results.Add);
        driver.CoverGame();
        driver.UncoverGame();
        _host.RunFrame();

        Assert.Equal(["7", "8"], results[0].To);
        Assert.False(results[0].Cancelled);
        Assert.True(results[1].Cancelled);
        // False when the interface covers the game, true when it is gone.
        Assert.Equal([false, true], shown);
        Assert.Equal(["app_users"], driver.AppRequests[0].Filters);
    }

    [Fact]
    public void Events_and_purchases_need_the_sdk_started()
    {
        Assert.Throws<InvalidOperationException>(() => Social.LogAppEvent("x", 1, null));
        Social.Start(() => { }, _ => { });
        _host.RunFrame();
        Social.LogAppEvent("levelstart", 3, null);
        Social.LogPurchase(1.5f, null, null);
        // Checked without running another frame: events and purchases are stored within the call.
        Assert.Equal([("levelstart", (float?)3f)], Social.Driver.AppEvents.Select(e => (e.Name, e.ValueToSum)));
        Assert.Equal([(1.5f, (string?)null)], Social.Driver.Purchases);
    }
}
