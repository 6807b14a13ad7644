// Script binding of TcpClientHelper (global table, a class with New): the shared operations as static
// functions, the four event operations as instance functions, Connected as a read-only static variable.
// Message ids are numbers 0-65535 (truncated toward zero like every integer argument).
using System.Globalization;
using Platform.Lua;
using Tebrin.Networking;

/// <summary>
/// Connects scripts to the network client helper. Functions that carry a message id read it through
/// Id, which refuses numbers outside the ushort range before TcpClientHelper is reached. The shared
/// operations take their arguments from position 1, while the event operations have the helper
/// there and start at 2. RegisterStates is a separate step that binds the connection state
/// enumeration.
/// </summary>
internal static class TcpClientHelperBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<TcpClientHelper>();
        r.Constructor(() => new TcpClientHelper());
        r.Function("SetClient", c =>
        {
            c.CheckCount(1);
            TcpClientHelper.SetClient(c.CheckObject<NetClient>(1));
            return 0;
        }, LuaResults.None);
        r.StaticFunc("GetNetworkState", TcpClientHelper.GetNetworkState);
        r.Function("SendLuaProto", c =>
        {
            c.CheckCount(2);
            // The text is passed on without a nil check, whereas AddLuaProto below refuses nil.
            TcpClientHelper.SendLuaProto(Id(c, 1), c.CheckString(2));
            return 0;
        }, LuaResults.None);
        r.Function("AddLuaProto", c =>
        {
            c.CheckCount(2);
            TcpClientHelper.AddLuaProto(Id(c, 1), c.CheckString(2) ?? throw c.ArgumentError(2, "string"));
            return 0;
        }, LuaResults.None);
        r.Static("ReConnectServer", TcpClientHelper.ReConnectServer);
        r.Static("OnInited", TcpClientHelper.OnInited);
        r.Function("SaveLuaProto", c =>
        {
            c.CheckCount(2);
            TcpClientHelper.SaveLuaProto(Id(c, 1), c.CheckString(2));
            return 0;
        }, LuaResults.None);
        r.Function("LoadLuaProto", c =>
        {
            c.CheckCount(1);
            return c.Push(TcpClientHelper.LoadLuaProto(Id(c, 1)));
        }, LuaResults.One);
        r.Function("ClearLuaProto", c =>
        {
            c.CheckCount(1);
            TcpClientHelper.ClearLuaProto(Id(c, 1));
            return 0;
        }, LuaResults.None);
        r.Function("OnReceiveLuaMessage", c =>
        {
            c.CheckCount(2);
            // A nil message is turned into an argument error here, so the handler is not called
            // with null.
            c.CheckSelf<TcpClientHelper>().OnReceiveLuaMessage(c.CheckObject<RltLuaMessage>(2) ?? throw c.ArgumentError(2, "Tebrin.Networking.RltLuaMessage"));
            return 0;
        }, LuaResults.None);
        r.Function("OnReceiveMessage", c =>
        {
            c.CheckCount(2);
            c.CheckSelf<TcpClientHelper>().OnReceiveMessage(c.CheckObject<IRltProto>(2) ?? throw c.ArgumentError(2, "Tebrin.Networking.IRltProto"));
            return 0;
        }, LuaResults.None);
        r.Function("OnSocketException", c =>
        {
            c.CheckCount(3);
            // The number is cast to SocketError without a check that it names a member, and a nil
            // text becomes an empty one.
            c.CheckSelf<TcpClientHelper>().OnSocketException((SocketError)c.CheckInt(2), c.CheckString(3) ?? "");
            return 0;
        }, LuaResults.None);
        r.Method<TcpClientHelper, bool>("OnConnectResult", (h, success) => h.OnConnectResult(success));
        r.StaticProperty("Connected", () => TcpClientHelper.Connected);
        r.EndClass();
    }

    /// <summary>
    /// Reads a message id and drops its fraction: 65535.9 gives 65535 and -0.5 gives 0.
    /// </summary>
    private static ushort Id(LuaCall c, int index)
    {
        var id = c.CheckNumber(index);
        // The limits apply to the number before truncation, so everything above -1 and below 65536
        // passes. NaN needs its own test because comparisons with it are false, and casting it or
        // an out-of-range number to ushort has no defined result.
        if (double.IsNaN(id) || id <= -1 || id >= 65536) throw c.ArgumentError(index, "message id 0-65535");
        return (ushort)id;
    }

    /// <summary>The connection states, as an enumeration of the module Tebrin.Networking.</summary>
    public static void RegisterStates(LuaRegistrar r)
    {
        // No module is opened here, so the enumeration lands wherever the registrar stands when
        // this is called.
        r.BeginEnum<NetworkState>();
        r.EndEnum();
    }
}
