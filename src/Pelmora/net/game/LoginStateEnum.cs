/// <summary>The coarse login state the game and its scripts read (Diconnected is set only by the scripts).</summary>
public enum LoginStateEnum
{
    NotConnect = 0,
    Connected = 1,
    Logined = 2,
    Inited = 3,
    Diconnected = 4,
}
