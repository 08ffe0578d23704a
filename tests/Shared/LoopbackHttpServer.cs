using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Klondike.Testing;

/// <summary>What the loopback server answers one request with.</summary>
public sealed class HttpAnswer
{
    public int Status = 200;
    public byte[] Body = Array.Empty<byte>();
    /// <summary>Extra header lines, e.g. "Location: http://…".</summary>
    public List<string> Headers = new();
    /// <summary>False sends no Content-Length: the body ends when the connection closes.</summary>
    public bool SendLength = true;
    /// <summary>Never answers; the connection is held until the server stops.</summary>
    public bool Stall;
    /// <summary>The answer waits for this before it is sent.</summary>
    public Task Gate;

    public static HttpAnswer Json(string json, int status = 200) => new() { Status = status, Body = Encoding.UTF8.GetBytes(json) };
}

/// <summary>
/// A minimal HTTP/1.1 server on the loopback address and a free port, for tests only: each
/// connection gets one answer from <see cref="Answer"/> and is closed; every request's head is kept.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_Stop = new();
    private readonly List<string> m_Requests = new();

    public LoopbackHttpServer(Func<string, HttpAnswer> answer)
    {
        Answer = answer;
        m_Listener.Start();
        _ = AcceptLoop();
    }

    public Func<string, HttpAnswer> Answer { get; set; }

    public int Port => ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    public string Address(string path = "/config.json") => $"http://127.0.0.1:{Port}{path}";

    /// <summary>The heads of the requests so far (request line and headers).</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (m_Requests) return m_Requests.ToArray();
        }
    }

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            string head = await ReadHead(stream);
            lock (m_Requests) m_Requests.Add(head);
            string path = head.Split(' ').ElementAtOrDefault(1) ?? "/";
            var answer = Answer(path);
            if (answer.Stall)
            {
                await Task.Delay(Timeout.Infinite, m_Stop.Token);
                return;
            }
            if (answer.Gate != null) await answer.Gate.WaitAsync(m_Stop.Token);
            var text = new StringBuilder($"HTTP/1.1 {answer.Status} {Reason(answer.Status)}\r\nConnection: close\r\nContent-Type: application/json\r\n");
            if (answer.SendLength) text.Append("Content-Length: ").Append(answer.Body.Length).Append("\r\n");
            foreach (var header in answer.Headers) text.Append(header).Append("\r\n");
            text.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text.ToString()), m_Stop.Token);
            await stream.WriteAsync(answer.Body, m_Stop.Token);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away (as it should for a body it refuses) or the server stopped.
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 16384 && await stream.ReadAsync(one) == 1)
        {
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n') break;
        }
        return Encoding.ASCII.GetString(bytes.ToArray());
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    public void Dispose()
    {
        m_Stop.Cancel();
        m_Listener.Stop();
        m_Stop.Dispose();
    }
}
