using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace StarDuel.Game.Tests.Support;

/// <summary>What the proxy does to a request that an armed rule picks.</summary>
public enum Fault
{
    /// <summary>Not passed on: the service never sees it, and the client gets 503.</summary>
    Refuse,

    /// <summary>Passed on and served (a write is stored), then the connection is dropped before any answer.</summary>
    LoseAnswer,

    /// <summary>Passed on and served, then no answer ever comes: the client's own time-out ends it.</summary>
    NeverAnswer,
}

/// <summary>One request as the proxy sees it: its method, its path, whether it is conditional, and its body as text.</summary>
public sealed record ProxiedRequest(string Method, string Path, bool Conditional, string Body)
{
    public override string ToString() => Method + " " + Path + (Conditional ? " (if-match)" : "");
}

/// <summary>
/// An HTTP proxy on a free loopback port in front of a real cloud service. It passes every request through
/// unchanged, except those picked by a rule armed with <see cref="Fail"/>: each rule lets a given number of
/// matching requests pass, applies its <see cref="Fault"/> to as many of the next ones as it was armed for, then
/// passes the rest. Every request seen is kept
/// in <see cref="Seen"/>, in order of arrival.
/// </summary>
public sealed class FaultProxy : IAsyncDisposable, IDisposable
{
    private readonly HttpClient upstream;
    private readonly List<Rule> rules = [];
    private readonly List<ProxiedRequest> seen = [];
    private readonly CancellationTokenSource stopping = new();
    private WebApplication? app;

    private FaultProxy(Uri service)
    {
        upstream = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false })
        {
            BaseAddress = service,
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public Uri Url { get; private set; } = null!;

    public IReadOnlyList<ProxiedRequest> Seen
    {
        get
        {
            lock (rules)
            {
                return [.. seen];
            }
        }
    }

    /// <summary>Starts a proxy and waits; runs on the pool, so a test's frame loop is never needed to finish.</summary>
    public static FaultProxy Start(Uri service) => Task.Run(() => StartAsync(service)).GetAwaiter().GetResult();

    public static async Task<FaultProxy> StartAsync(Uri service)
    {
        var proxy = new FaultProxy(service);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        proxy.app = builder.Build();
        proxy.app.Run(proxy.Handle);
        await proxy.app.StartAsync();
        string bound = proxy.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        proxy.Url = new Uri(new Uri(bound).GetLeftPart(UriPartial.Authority));
        // One request through both hops before any test's: a cold first one can outlast a short client time-out.
        using (var warmUp = new HttpClient { BaseAddress = proxy.Url })
        {
            (await warmUp.GetAsync("/v1/health")).EnsureSuccessStatusCode();
        }
        lock (proxy.rules)
        {
            proxy.seen.Clear();
        }
        return proxy;
    }

    /// <summary>
    /// Applies <paramref name="fault"/> to <paramref name="times"/> requests that <paramref name="match"/> picks,
    /// after letting the first <paramref name="after"/> of them pass.
    /// </summary>
    public void Fail(Func<ProxiedRequest, bool> match, Fault fault, int times = 1, int after = 0)
    {
        lock (rules)
        {
            rules.Add(new Rule(match, fault, after, times));
        }
    }

    /// <summary>
    /// Test rows: each fault that <paramref name="where"/> picks for each of the numbered requests (1 for the first a
    /// rule picks, and so on).
    /// </summary>
    public static TheoryData<int, Fault> EachFaultOf(int[] requests, Func<Fault, bool> where)
    {
        var rows = new TheoryData<int, Fault>();
        foreach (int request in requests)
        {
            foreach (var fault in Enum.GetValues<Fault>().Where(where))
            {
                rows.Add(request, fault);
            }
        }
        return rows;
    }

    /// <summary>Picks requests with <paramref name="method"/> to the database node at <paramref name="path"/> (relative to its root).</summary>
    public static Func<ProxiedRequest, bool> Data(string method, string path) =>
        request => request.Method == method && request.Path == "/v1/data/" + path;

    /// <summary>Picks every request to the database node at <paramref name="path"/> or below it.</summary>
    public static Func<ProxiedRequest, bool> DataAtOrBelow(string path) =>
        request => request.Path == "/v1/data/" + path || request.Path.StartsWith("/v1/data/" + path + "/", StringComparison.Ordinal);

    public void Dispose() => Task.Run(async () => await DisposeAsync()).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync();
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
        upstream.Dispose();
        stopping.Dispose();
    }

    private async Task Handle(HttpContext context)
    {
        var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var request = new ProxiedRequest(context.Request.Method, Uri.UnescapeDataString(context.Request.Path.Value ?? ""),
            context.Request.Headers.IfMatch.Count > 0, Encoding.UTF8.GetString(body.ToArray()));
        Fault? fault = Pick(request);
        if (fault == Fault.Refuse)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }

        body.Position = 0;
        using var forwarded = await Forward(context, body);
        if (fault == Fault.LoseAnswer)
        {
            context.Abort();
            return;
        }
        if (fault == Fault.NeverAnswer)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping.Token);
            await Task.Delay(Timeout.Infinite, either.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            context.Abort();
            return;
        }
        context.Response.StatusCode = (int)forwarded.StatusCode;
        foreach (var header in forwarded.Headers.Concat(forwarded.Content.Headers))
        {
            if (!string.Equals(header.Key, "Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                context.Response.Headers[header.Key] = header.Value.ToArray();
            }
        }
        await forwarded.Content.CopyToAsync(context.Response.Body);
    }

    private Fault? Pick(ProxiedRequest request)
    {
        lock (rules)
        {
            seen.Add(request);
            foreach (var rule in rules.Where(candidate => candidate.Left > 0 && candidate.Match(request)))
            {
                if (rule.Passes > 0)
                {
                    rule.Passes--;
                    continue;
                }
                rule.Left--;
                return rule.Fault;
            }
            return null;
        }
    }

    /// <summary>Sends the request on to the service and reads its whole answer, so a write is stored before any fault.</summary>
    private async Task<HttpResponseMessage> Forward(HttpContext context, Stream body)
    {
        using var message = new HttpRequestMessage(new HttpMethod(context.Request.Method), context.Request.Path + context.Request.QueryString);
        if (body.Length > 0 || context.Request.ContentType is not null)
        {
            message.Content = new StreamContent(body);
        }
        foreach (var header in context.Request.Headers)
        {
            if (header.Key.Equals("Host", StringComparison.OrdinalIgnoreCase) || header.Key.StartsWith(':'))
            {
                continue;
            }
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray()))
            {
                message.Content?.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
            }
        }
        return await upstream.SendAsync(message, HttpCompletionOption.ResponseContentRead);
    }

    private sealed class Rule(Func<ProxiedRequest, bool> match, Fault fault, int passes, int times)
    {
        public Func<ProxiedRequest, bool> Match { get; } = match;

        public Fault Fault { get; } = fault;

        public int Passes { get; set; } = passes;

        public int Left { get; set; } = times;
    }
}
