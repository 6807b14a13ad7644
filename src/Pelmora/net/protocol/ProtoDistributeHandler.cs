namespace Tebrin.Networking;

/// <summary>Posts the decoded messages of a pass, as one action, to the main-thread network queue. There each
/// message goes to the event handler of the chain's client, taken afresh for each message: a script message
/// (<see cref="RltLuaMessage"/>) to its script path, any other to the message path. Without an event handler
/// (the connection was released meanwhile) the message is dropped.</summary>
public class ProtoDistributeHandler : ChannelHandler<object, IRltProto[]>
{
    public override void Server2Client(ChannelContext context, out object? data1, IRltProto[] data2)
    {
        data1 = null;
        var messages = data2;
        NetworkUpdate.Instance?.AddActionDoInMainThread(() => Deliver(messages));
    }

    private void Deliver(IRltProto[] messages)
    {
        foreach (var message in messages)
        {
            var handler = Channel?.Client?.ClientEventHandler;
            if (handler is null) continue;
            if (message is RltLuaMessage script) handler.OnReceiveLuaMessage(script);
            else handler.OnReceiveMessage(message);
        }
    }
}
