namespace Tebrin.Game.Friend;

/// <summary>What one friend gift is: its type and amount.</summary>
public class FriendGiftConfigData
{
    public int GiftType;
    public int GiftNum;
}
