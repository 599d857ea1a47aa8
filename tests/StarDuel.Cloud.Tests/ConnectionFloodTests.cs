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
        var idle = new List<Socket>();
        try
        {
            for (int i = 0; i < 2 * DescriptorLimit; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                idle.Add(socket);
                try
                {
                    await socket.ConnectAsync(url.Host, url.Port);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionRefused)
                {
                    // The listen queue was full: refused, as it may be.
                }
            }
            await Task.Delay(TimeSpan.FromSeconds(1));

            Assert.False(service.HasExited);
            int descriptors = Directory.GetFileSystemEntries($"/proc/{service.Id}/fd").Length;
            Assert.True(descriptors < DescriptorLimit - 32, $"{descriptors} descriptors open of {DescriptorLimit}");
        }
        finally
        {
            idle.ForEach(socket => socket.Dispose());
        }

        using var client = new CloudClient(new CloudClientOptions { ServiceUrl = url, SessionFolder = folder.NewFolder() });
        string uid = (await client.Auth.SignInAsGuestAsync().WaitAsync(TestServer.Timeout)).User.UserId;
        await client.Database.Root.ChildAt($"users/{uid}/coin_balance").WriteAsync(5000).WaitAsync(TestServer.Timeout);
        Assert.False(service.HasExited);
        service.Kill(entireProcessTree: true);
    }

    public void Dispose() => folder.Dispose();
}
