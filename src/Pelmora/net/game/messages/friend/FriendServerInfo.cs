namespace Tebrin.Game.Friend;

/// <summary>The server's view of one friend; InviteState 2 means the invitation reward was received.</summary>
public class FriendServerInfo
{
    public int ServerUserId;
    public byte Status;
    public short ReceivedCount;
    public int LastReceiveTime;
    public int LastSendTime;
    public byte InviteState;

    /// <summary>The InviteState of a friend whose invitation reward was received.</summary>
    public const byte InviteRewardReceived = 2;
}
