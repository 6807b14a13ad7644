// The game's static front to the social network: start and app activation, login with read permissions
// (keeping the access token), the player's profile and friends through graph requests (friends page by
// page, following each page's "paging"."next" link), and app requests (invitations). Results go to one
// IFacebookEvent listener. Every callback of the SDK arrives on the main thread; the manager changes its
// statics there. Operations that need the SDK started (and a login) do nothing without; the profile and
// display-name requests go out regardless, and an error response is ignored.
using System.Text.Json;
using Platform.Diagnostics;
using Platform.Sdk;
using Platform.Timing;

namespace Tebrin.FBSdk;

public class FacebookManager
{
    private static readonly List<string> _permissions = ["public_profile", "email", "user_friends"];
    private static readonly List<string> _noFriendPermissions = ["public_profile", "email"];
    private static bool _needFriend = true;

    public static string[]? FriendsIDList;
    public static List<FBUserInfo> FriendInfoList = [];

    public static bool HasGotUserInfo { get; private set; }
    public static bool HasGotFriendsInfo { get; private set; }
    public static string MyFBID { get; private set; } = "";
    public static string MyEmail { get; private set; } = "";
    public static string MyName { get; private set; } = "";
    public static string MyAvatarUrl { get; private set; } = "";

    private static bool _hasGotAllFriendsInfo;

    /// <summary>The access token of the last successful login ("" until then).</summary>
    public static string FacebookToken { get; set; } = "";

    private static IFacebookEvent? _event;

    private static readonly JsonSerializerOptions Records = new() { IncludeFields = true };

    public const string ProfilePath = "/me?fields=id,name,email,picture.width(120).height(120)";
    public const string DisplayNamePath = "/me?fields=id,name,picture.width(120).height(120)";
    public const string FriendsPath = "/me/friends?fields=id,name,picture.width(128).height(128)&limit=100";

    /// <summary>Whether the current friends fetch has reached its last page.</summary>
    internal static bool HasGotAllFriendsInfo => _hasGotAllFriendsInfo;

    internal static IFacebookEvent? Listener => _event;

    /// <summary>Makes a new <typeparamref name="T"/> the listener and starts the SDK (or, when it has
    /// started already, activates the app and asks for the app link).</summary>
    public static void Init<T>(bool needFriend = true) where T : IFacebookEvent, new()
    {
        _needFriend = needFriend;
        _event = new T();
        if (Social.IsStarted)
        {
            Activate();
            return;
        }
        Social.Start(OnInitComplete, OnHideUnity);
    }

    private static void OnInitComplete()
    {
        if (Social.IsStarted) Activate();
    }

    private static void Activate()
    {
        Social.ActivateApp();
        Social.FetchAppLink(static _ => { });
    }

    // While the SDK's own interface covers the game the game stands still.
    private static void OnHideUnity(bool isGameShown) => GameClock.Main.TimeScale = isGameShown ? 1 : 0;

    public static bool GetFBConnected() => Social.IsLoggedIn;

    public static void Login()
    {
        if (!Social.IsStarted) return;
        Social.LogIn(_needFriend ? _permissions : _noFriendPermissions, static _ =>
        {
            if (Social.IsLoggedIn)
            {
                FacebookToken = Social.AccessToken ?? "";
                _event?.OnBindFacebook(FacebookToken);
            }
            else
            {
                _event?.OnBindFacebookFailed();
            }
        });
    }

    public static void ResetFetchState()
    {
        HasGotUserInfo = false;
        HasGotFriendsInfo = false;
    }

    public static void GetFaceBookInfo()
    {
        ResetFetchState();
        if (Social.IsLoggedIn) GetPlayerInfo();
    }

    public static void GetPlayerInfo() => Social.GraphGet(ProfilePath, static result =>
    {
        if (!string.IsNullOrEmpty(result.Error)) return;
        var user = Parse<FBUserInfo>(result.RawResult);
        HasGotUserInfo = true;
        MyName = user.name ?? "";
        MyFBID = user.id ?? "";
        MyEmail = user.email ?? "";
        MyAvatarUrl = user.picture.data.url ?? "";
        FriendInfoList.Clear();
        GetFacebookFriends("");
        _event?.OnGetPlayerInfo();
    });

    public static void GetFacebookDisplayName() => Social.GraphGet(DisplayNamePath, static result =>
    {
        if (!string.IsNullOrEmpty(result.Error)) return;
        var user = Parse<FBUserInfo>(result.RawResult);
        _event?.OnGetUserName(user.name ?? "", FacebookToken);
    });

    public static void GetFacebookFriends(string? next)
    {
        if (!Social.IsStarted || !Social.IsLoggedIn) return;
        if (string.IsNullOrEmpty(next))
        {
            _hasGotAllFriendsInfo = false;
            Social.GraphGet(FriendsPath, OnFriendsPage);
        }
        else
        {
            Social.GraphGet(next, OnFriendsPage);
        }
    }

    private static void OnFriendsPage(SocialGraphResult result)
    {
        if (!string.IsNullOrEmpty(result.Error)) return;
        var page = Parse<FBFriendInfo>(result.RawResult);
        FriendInfoList.AddRange(page.data);
        if (result.ResultDictionary is { } response && response.TryGetValue("paging", out var paging) &&
            paging is IReadOnlyDictionary<string, object?> links && links.TryGetValue("next", out var link) &&
            link is string { Length: > 0 } nextLink)
        {
            GetFacebookFriends(nextLink);
            return;
        }
        _hasGotAllFriendsInfo = true;
        FriendsIDList = FriendInfoList.Select(f => f.id ?? "").ToArray();
        HasGotFriendsInfo = true;
        _event?.OnGetFriendInfo();
    }

    public static void InviteNonUsers(string message) => AppRequest(message, "app_non_users", static to => _event?.OnSendInviteFriend([.. to]));

    public static void RequestAppUsers(string message) => AppRequest(message, "app_users", static to =>
    {
        foreach (var id in to) _event?.OnRequestAppUsers(id);
    });

    private static void AppRequest(string message, string filter, Action<IReadOnlyList<string>> done)
    {
        if (!Social.IsStarted || !Social.IsLoggedIn) return;
        Social.AppRequest(message, null, [filter], null, 0, "", "", result =>
        {
            if (result is null || !string.IsNullOrEmpty(result.Error) || result.Cancelled || string.IsNullOrEmpty(result.RawResult)) return;
            done(result.To);
        });
    }

    /// <summary>A graph record; a response that is not one gives an empty record (logged). Nested records
    /// are always present.</summary>
    private static T Parse<T>(string raw) where T : new()
    {
        T? value = default;
        try
        {
            value = JsonSerializer.Deserialize<T>(raw, Records);
        }
        catch (JsonException e)
        {
            Log.Warning("FacebookManager: a graph response could not be read: " + e.Message);
        }
        value ??= new T();
        Complete(value);
        return value;
    }

    private static void Complete(object value)
    {
        switch (value)
        {
            case FBUserInfo user:
                user.picture ??= new FBUserPicture();
                user.picture.data ??= new FBPictureData();
                break;
            case FBFriendInfo page:
                page.data ??= [];
                page.data.RemoveAll(u => u is null);
                foreach (var user in page.data) Complete(user);
                break;
        }
    }

    internal static void ResetStatics()
    {
        _needFriend = true;
        FriendsIDList = null;
        FriendInfoList = [];
        HasGotUserInfo = false;
        HasGotFriendsInfo = false;
        MyFBID = MyEmail = MyName = MyAvatarUrl = "";
        _hasGotAllFriendsInfo = false;
        FacebookToken = "";
        _event = null;
    }
}
