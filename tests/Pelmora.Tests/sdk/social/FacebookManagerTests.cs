/*
 * Runs the social-network manager against a driver that answers later, when the host runs a frame,
 * and checks what reaches the listener and the manager's static fields. The usual path is
 * StartManager, a request made through Ask, some frames, and then a comparison of the recorded
 * events. Init must be followed by a frame before Login can work, because the SDK's start is
 * itself answered in a frame. The manager creates its listener from a type, so the Recorder keeps
 * its events in a static list that is shared by its instances and emptied before each test.
 */
using Platform.Sdk;
using Platform.Timing;
using Tebrin.FBSdk;
using Xunit;

namespace Pelmora.Tests.sdk.social;

/// <summary>The social-network manager over the social stand-in: every SDK answer arrives on the main
/// thread in a later frame, as the SDK delivers them, and reaches the one listener from there.</summary>
public sealed class FacebookManagerTests : IDisposable
{
    private readonly SdkFixture _fx = new();

    /// <summary>
    /// The list outlives a test because it is static, while xUnit builds a new test class instance
    /// for each case, so clearing it here gives every case an empty start.
    /// </summary>
    public FacebookManagerTests() => Recorder.Seen.Clear();

    public void Dispose() => _fx.Dispose();

    /// <summary>The listener the manager makes in Init: what it was told, on which thread.</summary>
    private sealed class Recorder : IFacebookEvent
    {
        /// <summary>
        /// Static because Init creates the Recorder, and a test could be left holding an older
        /// instance after a second Init. The thread id is stored with each event so that the
        /// delivery thread can be checked afterwards.
        /// </summary>
        public static readonly List<(string Event, int Thread)> Seen = [];

        private static void Note(string text) =>
            Seen.Add((text, Environment.CurrentManagedThreadId));

        public void OnGetUserName(string fbName, string fbToken) => Note("OnGetUserName " + fbName + " " + fbToken);
        public void OnBindFacebook(string fbToken) => Note("OnBindFacebook " + fbToken);
        public void OnBindFacebookFailed() => Note("OnBindFacebookFailed");
        /// <summary>
        /// Writes the number of friends known at this moment, so the event text also shows whether
        /// the profile arrived before the friends did.
        /// </summary>
        public void OnGetPlayerInfo() => Note("OnGetPlayerInfo " + FacebookManager.FriendInfoList.Count);
        /// <summary>
        /// Reads the id array without a null check, so the manager has to fill it before it reports
        /// the friends as complete.
        /// </summary>
        public void OnGetFriendInfo() => Note("OnGetFriendInfo " + FacebookManager.FriendsIDList!.Length);
        public void OnSendInviteFriend(string[] friendList) => Note("OnSendInviteFriend " + string.Join(",", friendList));
        public void OnRequestAppUsers(string userId) => Note("OnRequestAppUsers " + userId);
    }

    private static SocialDriver Driver => Social.Driver;

    private IReadOnlyList<string> Events => Recorder.Seen.Select(s => s.Event).ToArray();

    /// <summary>
    /// Joins kind and method, for example "Call Start" or "Callback onStarted", so a test can check
    /// requests and their answers in one sequence.
    /// </summary>
    private static IReadOnlyList<string> SocialJournal() =>
        SdkStandIns.Journal.Calls("social").Select(r => r.Kind + " " + r.Method).ToArray();

    /// <summary>
    /// Ids run from f1 to the given count, and a count of zero gives an empty array.
    /// </summary>
    private static SocialPerson[] Friends(int count) =>
        Enumerable.Range(1, count).Select(i => new SocialPerson("f" + i, "Friend " + i)).ToArray();

    /// <summary>Init, the start's frame, and (when asked) a login with its frame.</summary>
    private void StartManager(bool needFriend = false, bool logIn = true)
    {
        // The frame after Init delivers the SDK's start; without it the login below would do
        // nothing. The login gets its own frame, and its event is then cleared, so a test sees
        // just the events of its own requests.
        FacebookManager.Init<Recorder>(needFriend);
        _fx.Host.RunFrame();
        if (!logIn) return;
        FacebookManager.Login();
        _fx.Host.RunFrame();
        Recorder.Seen.Clear();
    }

    /// <summary>Makes the call and checks that nothing reached the listener before the SDK's answer
    /// arrives in a frame.</summary>
    private static void Ask(Action call)
    {
        // Compares counts rather than asking for an empty list, so it also works when events were
        // recorded earlier.
        var before = Recorder.Seen.Count;
        call();
        Assert.Equal(before, Recorder.Seen.Count);
    }

    private void AssertOnMainThread() => Assert.All(Recorder.Seen, s => Assert.Equal(_fx.MainThread, s.Thread));

    /// <summary>
    /// When the start fails, nothing follows its callback. When the SDK was running already, Init
    /// skips the start and goes straight to activation and the app link.
    /// </summary>
    [Theory]
    [InlineData("not started", "Call Start|Callback onStarted|Call ActivateApp|Call FetchAppLink|Callback onAppLink")]
    [InlineData("start fails", "Call Start|Callback onStarted")]
    [InlineData("started before", "Call ActivateApp|Call FetchAppLink|Callback onAppLink")]
    public void Init_starts_the_sdk_and_once_it_has_started_activates_the_app_and_asks_for_the_app_link(string sdk, string journal)
    {
        if (sdk == "start fails") Driver.StartFails = true;
        if (sdk == "started before")
        {
            // Starts the SDK with callbacks that do nothing, lets a frame deliver the start, and
            // clears the journal so that just the calls made by Init are compared.
            Social.Start(() => { }, _ => { });
            _fx.Host.RunFrame();
            SdkStandIns.Journal.Clear();
        }
        Driver.AppLink = "https://app.link/x";

        FacebookManager.Init<Recorder>();
        // Two frames are run because the app link is asked for once the start has been answered,
        // and its own answer needs a later frame.
        _fx.Host.RunFrames(2);

        Assert.Equal(journal.Split('|'), SocialJournal());
        Assert.Equal(sdk != "start fails" ? 1 : 0, Driver.Activations);
        Assert.Empty(Recorder.Seen); // the app link is not acted on
        // A second Init replaces the listener with a new instance, so a reference kept from before
        // no longer receives events.
        var first = Assert.IsType<Recorder>(FacebookManager.Listener);
        FacebookManager.Init<Recorder>();
        Assert.NotSame(first, FacebookManager.Listener);
    }

    /// <summary>
    /// The friends flag adds "user_friends" after the two basic permissions. It is given to Init
    /// and takes effect at the later Login.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "public_profile", "email" })]
    [InlineData(true, new[] { "public_profile", "email", "user_friends" })]
    public void Login_asks_for_the_read_permissions_of_the_friends_flag_given_to_init(bool needFriend, string[] permissions)
    {
        StartManager(needFriend);
        Assert.Equal(permissions, Driver.LastPermissions);
    }

    /// <summary>
    /// The listener is told by the logged-in state and not by the outcome. A cancelled login with
    /// nobody logged in is a failure with an empty token, while the same cancel over an earlier
    /// login reports success again with the old "tok-1".
    /// </summary>
    [Theory]
    [InlineData(SocialOutcome.Success, false, "OnBindFacebook tok-2", "tok-2")]
    [InlineData(SocialOutcome.Cancel, false, "OnBindFacebookFailed", "")]
    [InlineData(SocialOutcome.Error, false, "OnBindFacebookFailed", "")]
    [InlineData(SocialOutcome.Success, true, "OnBindFacebook tok-2", "tok-2")]
    [InlineData(SocialOutcome.Cancel, true, "OnBindFacebook tok-1", "tok-1")] // the player is still logged in
    public void The_login_result_is_read_from_the_sdks_logged_in_state_and_reaches_the_listener_on_the_main_thread(
        SocialOutcome outcome, bool loggedInBefore, string told, string token)
    {
        Driver.Token = "tok-1";
        StartManager(logIn: loggedInBefore);
        // Changed after the first login, so "tok-2" can appear only if the second login really
        // went through.
        Driver.Token = "tok-2";
        Driver.LoginOutcome = outcome;

        Ask(FacebookManager.Login);
        _fx.Host.RunFrame();

        Assert.Equal([told], Events);
        AssertOnMainThread();
        Assert.Equal(token, FacebookManager.FacebookToken);
    }

    /// <summary>
    /// The call is dropped before it reaches the SDK: there is no LogIn in the journal and not even
    /// a failure event, so a caller waiting for an answer gets none.
    /// </summary>
    [Fact]
    public void Login_before_the_sdk_has_started_does_nothing_and_reports_nothing()
    {
        Driver.StartFails = true;
        StartManager(logIn: false);
        FacebookManager.Login();
        _fx.Host.RunFrames(2);
        Assert.DoesNotContain("Call LogIn", SocialJournal());
        Assert.Empty(Recorder.Seen);
        Assert.False(FacebookManager.GetFBConnected());
    }

    /// <summary>
    /// Covering the game sets the time scale to 0 and uncovering sets it back to 1, each after a
    /// frame has delivered the change.
    /// </summary>
    [Fact]
    public void While_the_sdks_own_interface_covers_the_game_time_stands_still()
    {
        StartManager(logIn: false);
        Driver.CoverGame();
        _fx.Host.RunFrame();
        Assert.Equal(0f, GameClock.Main.TimeScale);
        Driver.UncoverGame();
        _fx.Host.RunFrame();
        Assert.Equal(1f, GameClock.Main.TimeScale);
    }

    [Fact]
    public void The_profile_fills_the_player_then_the_friends_come_page_by_page_and_complete_once_after_the_last()
    {
        Driver.Player = new SocialPerson("77", "Ada", "ada@example.invalid", "https://pic/ada");
        // A page holds 100 friends, so 130 come as a page of 100 and one of 30.
        Driver.Friends = Friends(130);
        StartManager();

        Ask(FacebookManager.GetFaceBookInfo);
        _fx.Host.RunFrames(4);

        // The count 0 shows that no friends were stored yet when the profile was reported. The
        // friends are reported once with the total of both pages, not once per page.
        Assert.Equal(["OnGetPlayerInfo 0", "OnGetFriendInfo 130"], Events);
        AssertOnMainThread();
        Assert.True(FacebookManager.HasGotUserInfo);
        Assert.True(FacebookManager.HasGotFriendsInfo);
        Assert.Equal(("77", "Ada", "ada@example.invalid", "https://pic/ada"),
            (FacebookManager.MyFBID, FacebookManager.MyName, FacebookManager.MyEmail, FacebookManager.MyAvatarUrl));
        Assert.Equal(Friends(130).Select(f => f.Id), FacebookManager.FriendsIDList);
        var paths = SdkStandIns.Journal.Calls("social", "GraphGet").Select(r => r.Arguments[0]).ToArray();
        // One request for the profile and two for the friends; the third path is the full link
        // taken from the first page's answer rather than one built by the manager.
        Assert.Equal(3, paths.Length);
        Assert.Equal([FacebookManager.ProfilePath, FacebookManager.FriendsPath], paths[..2]);
        Assert.StartsWith("https://", paths[2], StringComparison.Ordinal); // the first page's "next", unchanged

        // Asked again: the flags and the list start over, and completion comes once more after the last page.
        Recorder.Seen.Clear();
        // The flags must already be false before any frame runs, so the reset happens in the call
        // itself. The list is emptied too, otherwise the count at the end would be 260.
        FacebookManager.GetFaceBookInfo();
        Assert.False(FacebookManager.HasGotUserInfo);
        Assert.False(FacebookManager.HasGotFriendsInfo);
        _fx.Host.RunFrames(4);
        Assert.Equal(["OnGetPlayerInfo 0", "OnGetFriendInfo 130"], Events);
        Assert.Equal(130, FacebookManager.FriendInfoList.Count);
    }

    /// <summary>
    /// Expected fields are id, name, email and picture address. A missing member, an empty picture
    /// or null picture data leaves its field empty instead of failing. Even a text that is not JSON
    /// counts as an answer: the flag is set and the listener is told, with every field empty.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"9\",\"name\":\"N\"}", "9|N||")]
    [InlineData("{\"id\":\"9\",\"picture\":{}}", "9|||")]
    [InlineData("{\"email\":\"e@x\",\"picture\":{\"data\":null}}", "||e@x|")]
    [InlineData("{\"picture\":{\"data\":{\"url\":\"https://pic\"}},\"extra\":[1]}", "|||https://pic")]
    [InlineData("not json", "|||")]
    public void A_profile_missing_members_parses_with_empty_nested_records(string raw, string fields)
    {
        StartManager();
        Driver.SetGraphResponse(FacebookManager.ProfilePath, raw);
        FacebookManager.GetPlayerInfo();
        _fx.Host.RunFrame();
        Assert.True(FacebookManager.HasGotUserInfo);
        Assert.Equal(fields, string.Join("|", FacebookManager.MyFBID, FacebookManager.MyName, FacebookManager.MyEmail, FacebookManager.MyAvatarUrl));
        Assert.Equal("OnGetPlayerInfo 0", Events[0]);
    }

    /// <summary>
    /// The counts cover an empty list, a partly filled page, exactly one full page, and 201, which
    /// takes three pages of 100, 100 and 1. Zero friends still completes, with an empty id array.
    /// The call is made with null here and with an empty text in other tests, and both fetch from
    /// the first page.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(100)]
    [InlineData(201)]
    public void A_page_without_a_next_link_completes_the_friends_fetch(int friends)
    {
        Driver.Friends = Friends(friends);
        StartManager();
        FacebookManager.GetFacebookFriends(null);
        _fx.Host.RunFrames(5);
        Assert.Equal(["OnGetFriendInfo " + friends], Events);
        Assert.Equal(Friends(friends).Select(f => f.Id), FacebookManager.FriendsIDList);
        Assert.True(FacebookManager.HasGotAllFriendsInfo);
    }

    /// <summary>
    /// A direct fetch does not empty the list, so the second one ends with 4 entries and the same
    /// ids twice. GetFaceBookInfo differs in this: it starts the list over.
    /// </summary>
    [Fact]
    public void A_friends_fetch_started_by_the_scripts_appends_to_the_list_it_finds()
    {
        Driver.Friends = Friends(2);
        StartManager();
        FacebookManager.GetFacebookFriends("");
        _fx.Host.RunFrame();
        FacebookManager.GetFacebookFriends("");
        _fx.Host.RunFrame();
        Assert.Equal(["OnGetFriendInfo 2", "OnGetFriendInfo 4"], Events);
        Assert.Equal(["f1", "f2", "f1", "f2"], FacebookManager.FriendsIDList!);
    }

    /// <summary>
    /// The 100 friends of the first page stay in the list, but the id array is built at completion
    /// and so remains null. Code that finds entries in the list must check the flags before it
    /// treats them as the whole set.
    /// </summary>
    [Fact]
    public void A_graph_error_on_a_friends_page_ends_the_fetch_without_completion()
    {
        Driver.Friends = Friends(150);
        StartManager();
        FacebookManager.GetFacebookFriends("");
        Driver.FailNextGraph("rate limited"); // the first page is answered already; the second will fail
        _fx.Host.RunFrames(4);
        Assert.Empty(Recorder.Seen);
        Assert.False(FacebookManager.HasGotFriendsInfo);
        Assert.False(FacebookManager.HasGotAllFriendsInfo);
        Assert.Null(FacebookManager.FriendsIDList);
        Assert.Equal(100, FacebookManager.FriendInfoList.Count);
    }

    /// <summary>
    /// Five calls lead to just two graph requests, for the profile and the display name.
    /// GetFaceBookInfo adds none of its own, and no app request goes out. An error answer leaves
    /// the profile flag false, unlike an answer that merely cannot be parsed.
    /// </summary>
    [Fact]
    public void Without_a_login_the_profile_requests_go_out_and_their_errors_are_ignored_while_friends_and_requests_stay_home()
    {
        StartManager(logIn: false);
        FacebookManager.GetPlayerInfo();
        FacebookManager.GetFacebookDisplayName();
        FacebookManager.GetFacebookFriends("");
        FacebookManager.InviteNonUsers("join");
        FacebookManager.GetFaceBookInfo();
        _fx.Host.RunFrames(2);

        Assert.Equal([FacebookManager.ProfilePath, FacebookManager.DisplayNamePath],
            SdkStandIns.Journal.Calls("social", "GraphGet").Select(r => r.Arguments[0]));
        Assert.Empty(SdkStandIns.Journal.Calls("social", "AppRequest"));
        Assert.Empty(Recorder.Seen);
        Assert.False(FacebookManager.HasGotUserInfo);
    }

    /// <summary>
    /// The name goes to the listener together with the login token and is not stored, so the
    /// player's name stays empty until the profile itself is fetched.
    /// </summary>
    [Fact]
    public void The_display_name_comes_with_the_token_and_changes_none_of_the_players_fields()
    {
        Driver.Token = "tok-9";
        Driver.Player = new SocialPerson("5", "Bo", "bo@example.invalid");
        StartManager();
        Ask(FacebookManager.GetFacebookDisplayName);
        _fx.Host.RunFrame();
        Assert.Equal(["OnGetUserName Bo tok-9"], Events);
        AssertOnMainThread();
        Assert.Equal("", FacebookManager.MyName);
        Assert.False(FacebookManager.HasGotUserInfo);
    }

    /// <summary>
    /// An invite reports its recipients in one event, as "1001,1002", while a request to app users
    /// raises one event per recipient. A cancelled or failed request tells the listener nothing, so
    /// no failure event can be waited for.
    /// </summary>
    [Theory]
    [InlineData("invite", SocialOutcome.Success, "app_non_users", "OnSendInviteFriend 1001,1002")]
    [InlineData("app users", SocialOutcome.Success, "app_users", "OnRequestAppUsers 1001|OnRequestAppUsers 1002")]
    [InlineData("invite", SocialOutcome.Cancel, "app_non_users", "")]
    [InlineData("app users", SocialOutcome.Cancel, "app_users", "")]
    [InlineData("invite", SocialOutcome.Error, "app_non_users", "")]
    public void An_app_request_carries_its_one_filter_and_only_a_sent_one_reaches_the_listener(
        string kind, SocialOutcome outcome, string filter, string told)
    {
        Driver.Friends = [new SocialPerson("1001", "A"), new SocialPerson("1002", "B")];
        StartManager();
        Driver.AppRequestOutcome = outcome;
        Ask(() =>
        {
            if (kind == "invite") FacebookManager.InviteNonUsers("come and play");
            else FacebookManager.RequestAppUsers("come and play");
        });
        _fx.Host.RunFrame();

        var request = Driver.AppRequests.Single();
        Assert.Equal("come and play", request.Message);
        Assert.Null(request.To);
        Assert.Equal([filter], request.Filters);
        Assert.Null(request.ExcludeIds);
        Assert.Equal((0, "", ""), (request.MaxRecipients, request.Data, request.Title));
        // Splitting an empty text would give one empty entry, which would not match an empty event
        // list, so that case is written out.
        Assert.Equal(told.Length == 0 ? [] : told.Split('|'), Events);
        AssertOnMainThread();
    }
}
