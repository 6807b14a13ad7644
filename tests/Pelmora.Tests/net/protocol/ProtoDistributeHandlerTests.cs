/*
 * Covers the gap between decoding and delivery, in which the state around a message may change.
 * Each test decodes with ServerToClient, which only queues the delivery, then alters the registry
 * or the client, and then calls Host.RunFrame to run the queue. The change has to come between
 * those two calls, or the test proves nothing.
 */
using Pelmora.Testing.Net;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.Tests.net.protocol;

// Delivery on the main thread: the path is chosen by what was decoded, and a released connection drops it.
public class ProtoDistributeHandlerTests
{
    private const string Schema = """{"Name":"m","Type":1,"Table":[{"Name":"id","Type":8},{"Name":"a","Type":9}]}""";

    [Fact]
    public void A_script_message_keeps_its_path_when_the_schemas_are_cleared_before_delivery()
    {
        using var net = new NetFixture();
        TestIds.RegisterAll(net.Registry);
        net.Registry.AddLuaProto(3100, Schema, false);
        net.Buffer.WriteReceived(Wire.Concat(Wire.Frame(3100, Wire.Body().I32(5)), Wire.Frame(TestIds.Echo, Wire.Body().I32(1).Str("a"))));
        net.Channel.ServerToClient(net.Buffer);

        net.Registry.ClearLuaProto(); // a soft restart between decoding and delivery
        net.Host.RunFrame();

        Assert.Equal("""3100:{"a":5}""", TestIds.Describe(Assert.Single(net.Handler.ScriptMessages)));
        Assert.Equal("3001:1/a", TestIds.Describe(Assert.Single(net.Handler.Messages)));
    }

    [Fact]
    public void Without_an_event_handler_the_delivery_is_dropped_and_the_queue_goes_on()
    {
        using var net = new NetFixture();
        TestIds.RegisterAll(net.Registry);
        net.Buffer.WriteReceived(Wire.Frame(TestIds.Echo, Wire.Body().I32(1).Str("a")));
        net.Channel.ServerToClient(net.Buffer);
        var later = false;
        // Queued behind the delivery, this action runs only if the dropped message neither stops
        // the queue nor throws out of it.
        net.Queue.AddActionDoInMainThread(() => later = true);

        net.Client.ClientEventHandler = null; // the connection was released
        net.Host.RunFrame();

        Assert.True(later);
        Assert.Empty(net.Handler.Messages);
    }
}
