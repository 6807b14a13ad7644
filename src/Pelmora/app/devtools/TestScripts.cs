using Tebrin.FBSdk;
using Platform.Scene;

/// <summary>Placed in a scene, offers the social-network login as an action (nothing calls it).</summary>
public class TestScripts : Component
{
    public void OnLogin() => FacebookManager.Login();
}
