namespace Tebrin.Game.Friend;

/// <summary>The player's gift limits and counts as the server last gave them (times are the server's).</summary>
public class FriendGiftLimitData
{
    public int SendLimit;
    public bool NeedSendLimit;
    public int ReceiveLimit;
    public bool NeedReceiveLimit;
    public int CurrentSend;
    public int CurrentReceive;
    public int RefreshTime;
    public int SendCdTime;
    public int ReceiveCdTime;
}
