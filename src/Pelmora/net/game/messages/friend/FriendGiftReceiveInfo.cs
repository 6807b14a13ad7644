namespace Tebrin.Game.Friend;

/// <summary>Gifts received from a friend.</summary>
public class FriendGiftReceiveInfo
{
    public int UserId;
    public short ReceivedCount;
    public int LastReceiveTime;
}
