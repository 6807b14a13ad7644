/// <summary>Message ids of the game's own messages.</summary>
public static class ProtoIDConstExternal
{
    public const ushort ReqUserData = 1000;
    /// <summary>
    /// The login request carries 1001 too, so the number alone does not tell the two message types
    /// apart.
    /// </summary>
    public const ushort RltUserData = 1001;
    public const ushort RltDiscountReason = 1004;
    public const ushort ReqSetPlayerProperty = 1023;
    public const ushort ReqBindFacebook = 1200;
    public const ushort RltBindFacebook = 1201;
}
