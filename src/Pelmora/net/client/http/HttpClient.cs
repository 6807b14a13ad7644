// The HTTP transport: no connection; every message is one POST whose body is exactly one frame, and the
// reply body holds zero or more frames, decoded and delivered like any received data.
//
// Contract:
// - Main thread throughout: SendMessage encodes and starts the exchange as a frame task of the network queue
//   object; the reply is handled in that task, on the main thread, and its messages reach the event handler
//   through the network queue. Several exchanges may be in flight; replies are handled in completion order
//   and their frames are not matched to requests (each is delivered by its own id).
// - The request: method POST to the one URL, the body raw (no content type), the headers of the map in the
//   map's order (a header that cannot be sent fails the send with code 6), the option's TimeOut in seconds,
//   redirects not followed, the reply body capped at the option's MaxReplyLength.
// - Each reply is a complete sequence of frames: bytes left over at its end (half a frame) are reported as
//   ReceiveDataError and discarded, never completed by another reply. A frame the format cannot hold (bad
//   length) is reported the same way; the frames before it are delivered.
// - Failures (the id in every text is the request's): encoding 5 and starting the exchange 6 ("message\n
//   stack"); no reply (refused, time-out, reply over the cap) 0; a status outside 2xx 9 (the body is not
//   decoded); handling the reply 3. They go to the event handler, if one is set; the transport's own state
//   never changes: CONNECTED from the first Connect with a handler on.
// - A reply with a success status is also told to an event handler that is an IClientExchangeHandler,
//   before its frames are handled.
using System.Collections;
using System.Globalization;
using Platform.Diagnostics;
using Platform.Web;

namespace Tebrin.Networking.Http;

public class HttpClient : ClientBase
{
    private readonly string _url;
    private readonly ByteBuffer _byteBuffer;
    private SocketError _socketError;
    private IReadOnlyDictionary<string, string>? _headers;

    public HttpClient(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        NetworkState = NetworkState.DISCONNECTED;
        NetworkUpdate.Instance?.Init();
        _url = url;
        Log.Info("set url " + url);
        _byteBuffer = new ByteBuffer(65536);
        Option = new ClientOption();
    }

    /// <summary>The URL every request is posted to.</summary>
    public string Url => _url;

    public override ClientOption Option
    {
        get => base.Option;
        set
        {
            base.Option = value;
            _byteBuffer.MaxInflatedLength = value.MaxInflatedLength;
        }
    }

    /// <summary>CONNECTED at once when an event handler is set; false without one.</summary>
    public override Task<bool> Connect()
    {
        if (ClientEventHandler is null) return Task.FromResult(false);
        NetworkState = NetworkState.CONNECTED;
        return Task.FromResult(true);
    }

    /// <summary>Nothing to close: the state stays.</summary>
    public override void DisConnect()
    {
    }

    /// <summary>The headers of every later request, held by reference: later changes to the map show in later
    /// requests. None sends no extra header.</summary>
    public void SetHeaders(IReadOnlyDictionary<string, string>? headers) => _headers = headers;

    public override void SendMessage(IReqProto message)
    {
        if (message is null)
        {
            Report(SocketError.WriteChannelError, "there is no message to send");
            return;
        }
        var id = message.ID;
        try
        {
            _socketError = SocketError.WriteChannelError;
            var frame = Channel.ClientToServer(message);
            _socketError = SocketError.WriteByteError;
            var request = MakeRequest(frame ?? throw new InvalidOperationException("the message encoded to nothing"));
            var queue = NetworkUpdate.Instance ?? throw new InvalidOperationException("the network queue is gone");
            queue.StartTask(Exchange(request, id));
            Log.Info("send message " + id.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception e)
        {
            Report(_socketError, e.Message + "\n" + e.StackTrace);
        }
    }

    private WebRequest MakeRequest(byte[] frame)
    {
        var request = WebRequest.Post(_url, frame, contentType: null);
        try
        {
            var option = Option;
            request.Timeout = Math.Max(option.TimeOut, 0);
            request.MaxBodyBytes = Math.Max(option.MaxReplyLength, 0);
            request.FollowRedirects = false;
            if (_headers is { } headers)
            {
                foreach (var (name, value) in headers) request.SetHeader(name, value);
            }
            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    private IEnumerator Exchange(WebRequest request, ushort id)
    {
        try
        {
            yield return request.Send();
            HandleReply(request, id);
        }
        finally
        {
            request.Dispose();
        }
    }

    private void HandleReply(WebRequest request, ushort id)
    {
        var suffix = ",proto:" + id.ToString(CultureInfo.InvariantCulture);
        if (request.IsNetworkError)
        {
            Report(SocketError.ConnectFailedError, request.Error + suffix);
            return;
        }
        var status = request.ResponseCode;
        if (request.IsHttpError || status is < 200 or >= 300)
        {
            var text = request.Error ?? "HTTP/1.1 " + status.ToString(CultureInfo.InvariantCulture);
            Report(SocketError.HandleResultError, text + suffix);
            return;
        }
        (ClientEventHandler as IClientExchangeHandler)?.OnExchangeSucceeded();
        var body = request.Bytes;
        if (body is null || body.Length == 0) return;
        try
        {
            _byteBuffer.Clear();
            Channel.ServerToClient(_byteBuffer, body);
            var left = _byteBuffer.length;
            if (left > 0)
            {
                _byteBuffer.Clear();
                Report(SocketError.ReceiveDataError, string.Create(CultureInfo.InvariantCulture,
                    $"the reply ends inside a frame ({left} bytes left over, discarded){suffix}"));
            }
        }
        catch (Exception e)
        {
            _byteBuffer.Clear();
            Report(SocketError.ReceiveDataError, e.Message + suffix);
        }
    }
}
