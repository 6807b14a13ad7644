using System.Security.Cryptography;
using System.Text.Json;
using Platform.Lua;
using Platform.Web;

namespace Pelmora.Desktop;

/// <summary>
/// Work the start-up will need, done on another core while the main thread opens the window (most of a
/// fifth of a second spent in the display's libraries): the native libraries loaded (the script engine,
/// the cryptography the hot update verifies with), the HTTP clients made and the request path run
/// (without sending anything), the JSON reader and the UI font's file read, then the game's own part
/// (a throwaway script state bound with the whole surface, the message classes laid out: it goes on
/// while the main thread waits for the hot update). It only loads and makes what the main thread would
/// otherwise load and make itself a moment later; nothing here is used or kept, and whatever fails here
/// fails again, and is reported, where the start-up really needs it.
/// </summary>
internal static class StartupWarmUp
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ => Run(), null);

    private static void Run()
    {
        Try(LuaNative.EnsureLoaded);
        Try(() => System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(HttpWebTransport).TypeHandle));
        Try(() =>
        {
            using var document = JsonDocument.Parse("{\"a\":[1,\"b\"]}");
            _ = document.RootElement.GetProperty("a").GetArrayLength();
        });
        Try(() =>
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            _ = key.VerifyData(new byte[1], new byte[8], HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        });
        Try(Platform.Ui.FontAtlas.Preload);
        Try(WarmHttp);
        foreach (var step in Pelmora.Game.LaunchWarmUp.Steps) Try(step);
    }

    /// <summary>
    /// One request through a client of its own whose connections fail before any socket is made: the
    /// request path is loaded and run, and nothing is sent anywhere.
    /// </summary>
    private static void WarmHttp()
    {
        using var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = static (_, _) => throw new HttpRequestException("warm-up only"),
        };
        using var client = new HttpClient(handler);
        try
        {
            using var response = client.Send(new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1/warm-up"));
        }
        catch (HttpRequestException)
        {
            // the one expected answer
        }
    }

    private static void Try(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
            // best effort: the start-up does the same again where it needs it, and reports there
        }
    }
}
