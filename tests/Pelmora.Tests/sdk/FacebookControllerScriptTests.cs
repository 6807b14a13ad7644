using Pelmora.Game;
using Pelmora.Testing;
using Platform.Diagnostics;
using Platform.Sdk;
using Tebrin.FBSdk;
using Xunit;

namespace Pelmora.Tests.sdk;

/// <summary>The game's own "FacebookController" script over the SDK side: it keeps the login's token
/// without ever logging it, and reads the install's attribution once it has arrived.</summary>
public sealed class FacebookControllerScriptTests : IDisposable
{
    private readonly SdkFixture _fx = new();
    private readonly LuaStateManager _scripts;

    public FacebookControllerScriptTests()
    {
        var source = File.ReadAllText(Path.Combine(Repository.Root, "content", "Lua", "sdk", "FacebookController.lua"));
        _scripts = _fx.StartScripts(("sdk/FacebookController", source));
    }

    public void Dispose() => _fx.Dispose();

    private object? Value(string expression) => _scripts.State!.DoString("return " + expression)[0];

    /// <summary>
    /// Runs n frames and calls the script host's TempUpdate after each one.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _fx.Host.RunFrame();
            _scripts.TempUpdate();
        }
    }

    [Fact]
    public void A_login_and_a_failed_one_are_noted_with_the_token_kept_but_never_logged()
    {
        Social.Driver.Token = "secret-social-token";
        FacebookManager.Init<FacebookCallBackListener>(false);
        // Gives the social SDK a frame to start before the login is asked.
        Frames(1);
        using var capture = new LogCapture();
        FacebookManager.Login();
        _fx.Steps(2);
        Assert.Equal(true, Value("FacebookController.LoggedIn"));
        Assert.Equal("secret-social-token", Value("FacebookController.Token"));

        // Takes the login away and makes the next attempt fail, so the script has to turn LoggedIn
        // back to false.
        Social.Driver.IsLoggedIn = false;
        Social.Driver.LoginOutcome = SocialOutcome.Error;
        FacebookManager.Login();
        _fx.Steps(2);
        Assert.Equal(false, Value("FacebookController.LoggedIn"));
        // The script notes the length in place of the token: "secret-social-token" has 19
        // characters.
        Assert.Equal("OnLoginSuccess (token of 19 characters)|OnLoginFailed", Value("table.concat(FacebookController.Arrivals, '|')"));
        Assert.Contains(capture.Lines, l => l.EndsWith("] FacebookController OnLoginFailed", StringComparison.Ordinal));
        Assert.DoesNotContain(capture.Lines, l => l.Contains("secret-social-token", StringComparison.Ordinal));
    }

    [Fact]
    public void The_conversion_data_is_read_once_when_the_analytics_component_holds_it()
    {
        var sdk = _fx.ActivateEventSdk();
        Frames(2);
        Assert.Null(Value("Attribution.ConversionData"));
        using var capture = new LogCapture();
        Attribution.Driver.SendConversionData("{\"media_source\":\"campaign_a\",\"n\":2}");
        Assert.True(Attribution.Driver.WaitIdle());
        Frames(2);
        Assert.Equal("campaign_a", Value("Attribution.ConversionData.media_source"));
        // Newer data handed straight to the component must not replace what the script has read,
        // so campaign_a stays and no second line is logged.
        sdk.onConversionDataSuccess("{\"media_source\":\"campaign_b\"}");
        Frames(2);
        Assert.Equal("campaign_a", Value("Attribution.ConversionData.media_source"));
        Assert.Single(capture.Lines, l => l.Contains("] Attribution conversion data: ", StringComparison.Ordinal));
        Assert.Contains(capture.Lines, l => l.EndsWith("] Attribution conversion data: media_source=campaign_a", StringComparison.Ordinal));
    }
}
