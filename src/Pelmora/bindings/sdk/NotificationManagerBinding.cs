// Script binding of NotificationManager (global class with New; its members static). SendNotification
// takes 3, 4 or 5 arguments: title, message, seconds from now, and the small and big icons' names ("" when
// left out, nothing when nil).
using Platform.Lua;

internal static class NotificationManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<NotificationManager>();
        r.Static("Init", NotificationManager.Init);
        r.Static("ClearAll", NotificationManager.ClearAll);
        r.Function("SendNotification", SendNotification, LuaResults.None);
        r.Constructor(() => new NotificationManager());
        r.EndClass();
    }

    // SendNotification(title, message, timeIntervalSec [, smallIcon [, bigIcon]])
    private static int SendNotification(LuaCall c)
    {
        var n = c.Count;
        if (n is < 3 or > 5 || !c.Is<string>(1) || !c.Is<string>(2) || !c.Is<int>(3) || (n >= 4 && !c.Is<string>(4)) || (n == 5 && !c.Is<string>(5)))
            throw c.NoOverload();
        NotificationManager.SendNotification(c.CheckString(1) ?? "", c.CheckString(2) ?? "", c.CheckInt(3),
            n >= 4 ? c.CheckString(4) : "", n == 5 ? c.CheckString(5) : "");
        return 0;
    }
}
