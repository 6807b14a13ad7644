namespace Tebrin.Game.Friend;

/// <summary>The social network the friends come from.</summary>
public enum FriendType
{
    Facebook = 1,
}
