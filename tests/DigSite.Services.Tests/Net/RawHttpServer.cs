/*
 * Serves canned HTTP/1.1 answers on a loopback port. The constructor starts the listener and
 * launches AcceptLoop without awaiting it; the loop gives each connection its own Answer task,
 * which reads the headers, counts the request and replies. Stopping the listener in Dispose makes
 * the pending accept throw, and that ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DigSite.Services.Tests.Net;

/// <summary>A loopback server that answers every request with one fixed status and counts the requests.</summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int status;
    private int requests;

    public RawHttpServer(int status)
    {
        this.status = status;
        listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url => $"http://127.0.0.1:{Port}/probe";

    public int Requests => Volatile.Read(ref requests);

    public void Dispose() => listener.Stop();

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _ = Answer(client);
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var seen = new StringBuilder();
            // The blank line may arrive split over two reads, so the whole text so far is
            // searched.
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                var n = await stream.ReadAsync(buffer);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            // Counted before the reply goes out, so a client holding its answer is already in
            // Requests.
            Interlocked.Increment(ref requests);
            var body = status == 204 ? "" : "dig site";
            var answer = $"HTTP/1.1 {status} Status\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(answer));
        }
    }
}
