// The friend-gift feature: the server's view of the player's social-network friends (online state, gifts
// sent and received with their limits, invitation rewards). A manager of the registry: it registers the
// friend messages, uploads the player's online state at each pause and resume, and holds what the friend
// results (their Deal hooks, run by the game network manager's dispatch) put into it until a new friend
// list replaces it. Nothing in the game adds it: the feature is dormant. Main thread.
using Tebrin.Core;
using Tebrin.Networking;

namespace Tebrin.Game.Friend;

public class FriendManager : IManager
{
    /// <summary>Online state sent while the game has the focus, and once it lost it.</summary>
    public const byte StatusFocus = 4;
    public const byte StatusNoFocus = 3;

    public IClient? Client;
    public FriendType Type;
    public IFriendGiftEvent? Listener;
    public FriendServerInfo[]? FriendServerDataList;
    public FriendGiftLimitData GiftLimitData = new();
    public FriendGiftConfigData GiftConfigData = new();

    /// <summary>The registry's friend manager, or none (no registry, or no manager in it).</summary>
    internal static FriendManager? Registered => GameManager.HasInstance ? GameManager.Instance.GetManager<FriendManager>() : null;

    public void Init()
    {
        GiftLimitData = new FriendGiftLimitData();
        GiftConfigData = new FriendGiftConfigData();
        var registry = ProtocolFactory.Instance;
        registry.AddProto<ReqFriendList>(1208, true, false);
        registry.AddProto<RltFriendList>(1209, true, false);
        registry.AddProto<ReqInviteFriend>(1214, true, false);
        registry.AddProto<RltInviteFriend>(1215, true, false);
        registry.AddProto<ReqReceiveFriendGift>(1210, true, false);
        registry.AddProto<RltReceiveFriendGift>(1211, true, false);
        registry.AddProto<ReqSendFriendGift>(1212, true, false);
        registry.AddProto<RltSendFriendGift>(1213, true, false);
        registry.AddProto<ReqReceiveInviteFriendGift>(1216, true, false);
        registry.AddProto<RltReceiveInviteFriendGift>(1217, true, false);
        registry.AddProto<RltFriendStatus>(1218, true, false);
        // The status upload is sent at every pause and resume: unregistered, each send would fail to encode,
        // which the connection reports as a write error and closes on.
        registry.AddProto<ReqUploadStatus>(1219, true, false);
    }

    public void Update(uint currentFrameCount)
    {
    }

    public void OnPause() => UploadOnlineStatus(false);

    public void OnResume() => UploadOnlineStatus(true);

    public void OnDestroy()
    {
    }

    public void UploadOnlineStatus(bool focus)
    {
        var request = new ReqUploadStatus { ID = 1219, Status = focus ? StatusFocus : StatusNoFocus };
        Client?.SendMessage(request);
    }

    /// <summary>Every friend of the list whose server id is <paramref name="userId"/> (none without a list).</summary>
    internal IEnumerable<FriendServerInfo> Friends(int userId)
    {
        if (FriendServerDataList is not { } list) yield break;
        foreach (var friend in list)
        {
            if (friend is not null && friend.ServerUserId == userId) yield return friend;
        }
    }
}
