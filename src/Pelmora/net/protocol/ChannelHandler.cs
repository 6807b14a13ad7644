namespace Tebrin.Networking;

/// <summary>A handler that works on messages of type <typeparamref name="T1"/> and bytes of type
/// <typeparamref name="T2"/>. It passes on unchanged every object that is not of its input type (a missing
/// object is of no type), and every object for which its step set <see cref="ChannelContext.Jump2Next"/>.
/// A handler overrides the step of the direction it works in; the other direction passes everything on.</summary>
public abstract class ChannelHandler<T1, T2> : IChannelHandler
{
    public virtual Channel? Channel { get; set; }

    public virtual void ServerToClient(ChannelContext context, ref object? data1, ref object? data2)
    {
        if (data2 is not T2 input)
        {
            data1 = data2;
            return;
        }
        context.Jump2Next = false;
        Server2Client(context, out var result, input);
        data1 = context.Jump2Next ? data2 : result;
    }

    public virtual void ClientToServer(ChannelContext context, ref object? data1, ref object? data2)
    {
        if (data1 is not T1 input)
        {
            data2 = data1;
            return;
        }
        context.Jump2Next = false;
        Client2Server(context, input, out var result);
        data2 = context.Jump2Next ? data1 : result;
    }

    /// <summary>Towards the client: makes <paramref name="data1"/> from <paramref name="data2"/>.</summary>
    public virtual void Server2Client(ChannelContext context, out T1? data1, T2 data2)
    {
        data1 = default;
        context.Jump2Next = true;
    }

    /// <summary>Towards the server: makes <paramref name="data2"/> from <paramref name="data1"/>.</summary>
    public virtual void Client2Server(ChannelContext context, T1 data1, out T2? data2)
    {
        data2 = default;
        context.Jump2Next = true;
    }
}
