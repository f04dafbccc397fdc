using System.Net;
using System.Net.Sockets;

namespace SkyPatrol.Engine.Testing;

/// <summary>
/// A plain http server on 127.0.0.1 for the download tests of every project: it answers each path from a table, counts requests and
/// stops after a bounded number of them (or when disposed). Nothing leaves the machine.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener _listener;
    readonly Dictionary<string, Func<HttpListenerContext, Task>> _routes = new(StringComparer.Ordinal);
    readonly Task _loop;
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    int _requests;

    public string Root { get; }
    public int Requests => Volatile.Read(ref _requests);

    public LocalHttpServer(int maxRequests = 64)
    {
        // The free port is found by a probe, so another program (or a test running alongside) can take it before
        // the listener binds it: start again on a new one rather than fail the test.
        for (int attempt = 1; ; attempt++)
        {
            Root = "http://127.0.0.1:" + FreePort();
            _listener = new HttpListener();
            _listener.Prefixes.Add(Root + "/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                _listener.Close();
            }
        }
        _loop = Task.Run(async () =>
        {
            for (int i = 0; i < maxRequests && _listener.IsListening; i++)
            {
                HttpListenerContext ctx;
                try { ctx = await _listener.GetContextAsync().ConfigureAwait(false); }
                catch (Exception) { return; }
                Interlocked.Increment(ref _requests);
                _counts.AddOrUpdate(ctx.Request.Url!.AbsolutePath, 1, (_, n) => n + 1);
                _ = Task.Run(() => Answer(ctx));
            }
        });
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            if (_routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var route)) await route(ctx).ConfigureAwait(false);
            else ctx.Response.StatusCode = 404;
        }
        catch (Exception) { /* the client went away */ }
        finally { try { ctx.Response.Close(); } catch (Exception) { } }
    }

    public LocalHttpServer Serve(string path, byte[] body, string type = "application/octet-stream")
    {
        _routes[path] = async ctx =>
        {
            ctx.Response.ContentType = type;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
        };
        return this;
    }

    public LocalHttpServer Serve(string path, string text, string type = "application/json") => Serve(path, System.Text.Encoding.UTF8.GetBytes(text), type);

    public LocalHttpServer Route(string path, Func<HttpListenerContext, Task> answer) { _routes[path] = answer; return this; }

    public string Url(string path) => Root + path;

    /// <summary>How many times a path was asked for.</summary>
    public int Count(string path) => _counts.TryGetValue(path, out int n) ? n : 0;

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (Exception) { }
    }
}
