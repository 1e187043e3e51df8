using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DigSite.Tests.Shared;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 that counts the requests it reads. A GET of "/&lt;code&gt;" is answered with that
/// status, any other path with 404. While <see cref="Hold"/> is set, requests wait
/// unanswered, so a test can act before any request completes.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ManualResetEventSlim released = new(true);
    private int requests;

    public LoopbackHttpServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref requests);

    public bool Hold
    {
        get => !released.IsSet;
        set { if (value) released.Reset(); else released.Set(); }
    }

    /// <summary>An address this server answers with <paramref name="status"/>.</summary>
    public string Url(int status) => $"http://127.0.0.1:{Port}/{status}";

    /// <summary>An address on which nothing listens: the port was taken and given back.</summary>
    public static string ClosedPortUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/200";
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync(stop.Token) ?? "";
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                Interlocked.Increment(ref requests);
                released.Wait(stop.Token);
                var path = requestLine.Split(' ') is [_, var p, ..] ? p.TrimStart('/') : "";
                var status = int.TryParse(path, out var s) ? s : 404;
                // A body where one is allowed, so a client that reads it is exercised too.
                var body = status is 204 or 304 || status < 200 ? "" : "dig site";
                var answer = $"HTTP/1.1 {status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), stop.Token);
            }
            catch (IOException) { }
            catch (Exception) when (stop.IsCancellationRequested) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        released.Set();
        listener.Stop();
    }
}
