namespace Tebrin.Game.Friend;

/// <summary>Told by the friend results what changed or failed (main thread). The codes are the server's.</summary>
public interface IFriendGiftEvent
{
    void OnRefreshFriendServerData();

    void OnInviteFriendFailed(int code);

    void OnReceiveGiftFailed(int code);

    void OnReceiveGiftSuccess(int totalGiftCount);

    void OnReceiveInviteRewardFailed(int code);

    void OnSendGiftFailed(int code);
}
