using DigSite.Common;

namespace DigSite.Engine.Net;

/// <summary>
/// One GET request. It runs on the thread pool; the main thread polls <see cref="IsDone"/> each
/// frame and reads the outcome once it is set.
/// </summary>
public sealed class WebGet
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    // One client for the whole run: a client per request would leave sockets behind.
    private static readonly HttpClient SharedClient = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private volatile bool isDone;
    private bool isTransportError;
    private long responseCode;
    private string? error;

    private WebGet(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => isDone;

    /// <summary>The request never got an HTTP answer: refused address, no route, DNS, time-out.</summary>
    public bool IsTransportError => isDone && isTransportError;

    public bool IsHttpError => isDone && !isTransportError && responseCode >= 400;

    /// <summary>The HTTP status of the answer; 0 until done and after a transport error.</summary>
    public long ResponseCode => isDone ? responseCode : 0;

    public string? Error => isDone ? error : null;

    /// <param name="log">The asking game's log: a refused address is said there.</param>
    public static WebGet Send(string url, Logger log, HttpClient? client = null)
    {
        var request = new WebGet(url ?? "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Complete(0, $"only http and https addresses can be requested, not '{url}'");
            log.Warning($"Network: GET refused: '{url}' is not an http or https address.");
            return request;
        }
        _ = request.RunAsync(uri, client ?? SharedClient);
        return request;
    }

    private async Task RunAsync(Uri uri, HttpClient client)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            // The body is read to the end so the request really has completed, as a page load would.
            await response.Content.CopyToAsync(Stream.Null, timeout.Token).ConfigureAwait(false);
            var code = (long)response.StatusCode;
            Complete(code, code >= 400 ? $"HTTP {code} {response.ReasonPhrase}" : null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            Complete(0, $"no answer within {Timeout.TotalSeconds:0} seconds");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the poller must see the request finish.
            Complete(0, e.Message);
        }
    }

    private void Complete(long code, string? message)
    {
        responseCode = code;
        isTransportError = code == 0;
        error = message;
        // Written last: the volatile flag publishes the fields above to the polling thread.
        isDone = true;
    }
}
