namespace Tebrin.Game.Friend;

/// <summary>A gift sent to a friend.</summary>
public class FriendGiftSendInfo
{
    public int UserId;
    public int LastSendTime;
}
