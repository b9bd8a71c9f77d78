using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using StackExchange.Redis;

namespace Versecraft.Service.Tests;

/// <summary>A Redis server of the tests' own, on loopback at a free port, with nothing kept on disk; ended with the fixture.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;

    public RedisServer()
    {
        Folder = Directory.CreateTempSubdirectory("versecraft-service-").FullName;
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var start = new ProcessStartInfo("redis-server")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Folder,
            };
            foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", Folder })
            {
                start.ArgumentList.Add(a);
            }
            _process = Process.Start(start)!;
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            if (WaitUntilUp())
            {
                return;
            }
            _process.Kill();
            _process.Dispose();
            if (attempt == 3)
            {
                throw new InvalidOperationException("redis-server did not start (is it installed? scripts/prereqs.sh test installs it)");
            }
        }
    }

    public int Port { get; }

    /// <summary>A folder of the tests' own, removed at the end.</summary>
    public string Folder { get; }

    public string Endpoint => $"127.0.0.1:{Port}";

    /// <summary>A queue on this server under a prefix of its own, so that each test starts from an empty queue.</summary>
    public RenderQueue Queue(string prefix, TimeSpan? claimAfter = null) => RenderQueue.Connect(Endpoint, prefix, claimAfter);

    /// <summary>Empties the server (between tests that use the default prefix).</summary>
    public void Flush()
    {
        using var redis = ConnectionMultiplexer.Connect(Endpoint + ",allowAdmin=true");
        redis.GetServer(Endpoint).FlushAllDatabases();
    }

    private bool WaitUntilUp()
    {
        for (int i = 0; i < 100 && !_process.HasExited; i++)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
