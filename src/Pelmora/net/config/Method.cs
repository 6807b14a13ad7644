namespace Tebrin.Networking;

/// <summary>How an API entry's request is sent.</summary>
public enum Method
{
    POST_FORM = 0,
    POST_URL = 1,
    POST_WWWForm = 2,
    GET = 3,
}
