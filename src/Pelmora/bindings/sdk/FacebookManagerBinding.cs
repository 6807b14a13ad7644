// Script binding of Tebrin.FBSdk.FacebookManager (class with New; all its members static).
using Platform.Lua;
using Tebrin.FBSdk;

/// <summary>
/// Exposes FacebookManager to Lua between one BeginClass and EndClass pair, with each script name
/// bound to a static C# member. Calls run straight into the manager and its results are read back
/// through the static properties, so this class holds no state. Where a lambda stands in place of
/// the method itself, it turns a nil from the script into an empty value first.
/// </summary>
internal static class FacebookManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<FacebookManager>();
        r.StaticFunc("GetFBConnected", FacebookManager.GetFBConnected);
        r.Static("ResetFetchState", FacebookManager.ResetFetchState);
        r.Static("Login", FacebookManager.Login);
        r.Static("GetFacebookDisplayName", FacebookManager.GetFacebookDisplayName);
        r.Static("GetFaceBookInfo", FacebookManager.GetFaceBookInfo);
        r.Static("GetPlayerInfo", FacebookManager.GetPlayerInfo);
        // The argument goes through unchanged, so nil arrives as null here, while the two calls
        // below receive "" for nil.
        r.Static<string?>("GetFacebookFriends", FacebookManager.GetFacebookFriends);
        r.Static<string?>("InviteNonUsers", m => FacebookManager.InviteNonUsers(m ?? ""));
        r.Static<string?>("RequestAppUsers", m => FacebookManager.RequestAppUsers(m ?? ""));
        r.Constructor(() => new FacebookManager());
        r.StaticProperty("FriendsIDList", () => FacebookManager.FriendsIDList, v => FacebookManager.FriendsIDList = v);
        // Assigning nil stores an empty list, whereas FriendsIDList above stores whatever it is
        // given.
        r.StaticProperty("FriendInfoList", () => FacebookManager.FriendInfoList, v => FacebookManager.FriendInfoList = v ?? []);
        // The properties from here to MyAvatarUrl get no setter, so they are bound for reading
        // only.
        r.StaticProperty("HasGotUserInfo", () => FacebookManager.HasGotUserInfo);
        r.StaticProperty("HasGotFriendsInfo", () => FacebookManager.HasGotFriendsInfo);
        r.StaticProperty("MyFBID", () => FacebookManager.MyFBID);
        r.StaticProperty("MyEmail", () => FacebookManager.MyEmail);
        r.StaticProperty("MyName", () => FacebookManager.MyName);
        r.StaticProperty("MyAvatarUrl", () => FacebookManager.MyAvatarUrl);
        r.StaticProperty("FacebookToken", () => FacebookManager.FacebookToken, v => FacebookManager.FacebookToken = v ?? "");
        r.EndClass();
    }
}
