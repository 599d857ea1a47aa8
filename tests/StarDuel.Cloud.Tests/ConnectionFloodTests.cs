using System.Net.Sockets;

namespace StarDuel.Cloud.Tests;

public sealed class ConnectionFloodTests : IDisposable
{
    private const int DescriptorLimit = 400;
    private readonly TestFolder folder = new();

    [Fact]
    public async Task IdleConnectionsBeyondTheDescriptorLimitAreRefusedAndTheServiceStaysUp()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var service = Standalone.Start(folder.NewFolder(), out var url, DescriptorLimit);
        int Descriptors() => Directory.GetFileSystemEntries($"/proc/{service.Id}/fd").Length;
        // Closing connections count too: the flood's drain once held 60 descriptors beyond the cap at a time.
        int peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            while (!sampling.IsCancellationRequested && !service.HasExited)
            {
                peak = Math.Max(peak, Descriptors());
                await Task.Delay(5);
            }
        });
        var idle = new List<Socket>();
        try
        {
            // More than the service has descriptors; those past its cap wait in the listen queue.
            for (int i = 0; i < DescriptorLimit + 100; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                idle.Add(socket);
                using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));
                try
                {
                    await socket.ConnectAsync(url.Host, url.Port, wait.Token);
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                    // The listen queue was full: refused or dropped, as it may be.
                }
            }
            await Task.Delay(TimeSpan.FromSeconds(1));

            Assert.False(service.HasExited, $"The service exited: {service.ErrorOutput}");
            int descriptors = Descriptors();
            Assert.True(descriptors < DescriptorLimit - 32, $"{descriptors} descriptors open of {DescriptorLimit}");
        }
        finally
        {
            idle.ForEach(socket => socket.Dispose());
        }

        // The flood's queued connections drain first; a connection caught behind them may be reset meanwhile.
        for (var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60); ; await Task.Delay(200))
        {
            // Refused connections from a service that died would otherwise look like a slow drain for the whole minute.
            Assert.False(service.HasExited, $"The service exited: {service.ErrorOutput}");
            using var client = new CloudClient(new CloudClientOptions { ServiceUrl = url, SessionFolder = folder.NewFolder() });
            try
            {
                string uid = (await client.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId;
                await client.Database.Root.ChildAt($"users/{uid}/coin_balance").WriteAsync(5000).WaitAsync(TestServer.Timeout);
                break;
            }
            catch (CloudException e) when (e.Code == CloudErrorCodes.NoNetworkConnection && DateTime.UtcNow < deadline)
            {
            }
        }
        Assert.False(service.HasExited, $"The service exited: {service.ErrorOutput}");
        sampling.Cancel();
        await sampler;
        Assert.True(peak < DescriptorLimit - 32, $"{peak} descriptors open at most of {DescriptorLimit}");
        service.Kill();
    }

    public void Dispose() => folder.Dispose();
}
