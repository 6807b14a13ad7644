// Script binding of PelmoraLoginManager (global table, a class with New; its members static) and of the
// enumeration LoginStateEnum that its LoginState takes and gives.
using Platform.Lua;

internal static class PelmoraLoginManagerBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<PelmoraLoginManager>();
        r.Constructor(() => new PelmoraLoginManager());
        r.Static("Login", PelmoraLoginManager.Login);
        r.Static("SignInWithApple", PelmoraLoginManager.SignInWithApple);
        r.StaticProperty("LoginState", () => PelmoraLoginManager.LoginState, v => PelmoraLoginManager.LoginState = v);
        r.EndClass();
        r.BeginEnum<LoginStateEnum>();
        r.EndEnum();
    }
}
