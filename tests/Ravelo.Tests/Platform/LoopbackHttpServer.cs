using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ravelo.Tests.Platform;

/// <summary>
/// An HTTP server on 127.0.0.1 at a free port that answers every request with the status and body
/// set in <see cref="status"/> and <see cref="body"/> at the time of the request.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public int status = 200;
    public string body = "{}";
    public int requests;
    /// <summary>Headers every answer carries besides the content's ("Retry-After", say).</summary>
    public readonly Dictionary<string, string> headers = new();
    public readonly string address;
    readonly HttpListener listener;

    /// <param name="path">the path it answers under, "/" for every request</param>
    public LoopbackHttpServer(string path = "/settings/")
    {
        // HttpListener takes no port 0: a free port is picked, and picked again should another program take it first.
        for (int attempt = 1; ; attempt++)
        {
            address = "http://127.0.0.1:" + FreePort() + path;
            listener = new HttpListener();
            listener.Prefixes.Add(address);
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }
        _ = Serve();
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            Interlocked.Increment(ref requests);
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            foreach (var (name, value) in headers) context.Response.Headers[name] = value;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        }
    }

    public void Dispose() => listener.Close();
}
