/*
 * Runs CNetworkTest inside a headless scene against a small HTTP server on the loopback interface
 * and compares its result with what server and system report. Run starts the server, builds the
 * scene with the probe in it and starts the scene; the test then advances engine time until a
 * condition holds. Two clocks are at work: the probe's interval follows engine time, while the
 * server's delays and the probe's time-out pass in real time. The server handles requests on pool
 * threads, so its request list and script are shared under a lock.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Klondike.Tests.Core;

namespace Klondike.Tests.Device;

/// <summary>
/// The connection probe against a loopback server of the test's own: answers, errors and stalls,
/// the system's verdict first, no host configured, never two probes at once and no late answer
/// over a newer result.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class ConnectionProbeTests : IDisposable
{
    /// <summary>Answers each request with the next scripted status after its delay; a request beyond the script stalls.</summary>
    private sealed class ProbeServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which is known only once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
        private readonly Queue<(int Status, int DelayMs)> m_Script = new();
        private readonly CancellationTokenSource m_Stop = new();
        public readonly List<string> Requests = new();

        public ProbeServer(params (int Status, int DelayMs)[] script)
        {
            // The script is filled before the listener starts, so no request can find it half
            // loaded.
            foreach (var step in script) m_Script.Enqueue(step);
            m_Listener.Start();
            _ = Task.Run(Serve);
        }

        /// <summary>
        /// Valid only after Start, which the constructor calls; before that the endpoint still
        /// reports port 0.
        /// </summary>
        public string Address => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/probe";

        public int RequestCount
        {
            get { lock (Requests) return Requests.Count; }
        }

        private async Task Serve()
        {
            while (!m_Stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token); }
                catch (Exception) { return; }
                // Each connection gets its own task, so a stalled answer does not keep a second
                // request from being accepted and counted. A test for a single probe depends on
                // that.
                _ = Task.Run(() => Answer(client));
            }
        }

        private async Task Answer(TcpClient client)
        {
            using var _ = client;
            var stream = client.GetStream();
            var buffer = new byte[4096];
            int read;
            try { read = await stream.ReadAsync(buffer, m_Stop.Token); }
            catch (Exception) { return; }
            (int Status, int DelayMs) step;
            // Recording the request and taking its step happen under one lock, so requests that
            // arrive together can't share a step.
            lock (Requests)
            {
                Requests.Add(Encoding.ASCII.GetString(buffer, 0, read));
                // A delay of -1 marks a stall: the wait below becomes infinite and ends only when
                // Dispose cancels m_Stop, so the status 0 is never sent.
                step = m_Script.Count > 0 ? m_Script.Dequeue() : (0, -1);
            }
            try
            {
                await Task.Delay(step.DelayMs < 0 ? Timeout.Infinite : step.DelayMs, m_Stop.Token);
                // A zero length and a closed connection make the reply complete without a body, so
                // the client has nothing more to wait for.
                var reply = Encoding.ASCII.GetBytes($"HTTP/1.1 {step.Status} X\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(reply, m_Stop.Token);
            }
            catch (Exception) { }
        }

        public void Dispose()
        {
            m_Stop.Cancel();
            m_Listener.Stop();
        }
    }

    private readonly TestScene m_Scene = new();
    private ProbeServer m_Server;
    private CNetworkTest m_Probe;

    public void Dispose()
    {
        // The scene with the probe goes down before the server it talks to. The server is still
        // null if a test fails before Run creates it.
        m_Scene.Dispose();
        m_Server?.Dispose();
    }

    private void Run(string address, float interval = 0.5f, params (int Status, int DelayMs)[] script)
    {
        // The server comes first because the probe's address needs its port. A null address means
        // this server, while an empty string is passed on as it is and stands for no configured
        // host.
        m_Server = new ProbeServer(script);
        m_Scene.Standard(g => g.m_LogSettings.m_LogTypes = -1);
        m_Probe = new SceneObject("NetworkTest").AddComponent<CNetworkTest>(n =>
        {
            n.m_WaitingTime = interval;
            n.m_ProbeAddress = address ?? m_Server.Address;
        });
        m_Scene.Start();
    }

    /// <summary>Runs engine time until the probe has a result that is not awaited any more.</summary>
    private bool RunUntilAnswered() =>
        m_Scene.Host.RunUntil(() => m_Probe.FirstCheck && !m_Probe.ProbeUnderWay, TimeSpan.FromSeconds(10));

    [Theory]
    [InlineData(204, 0, true)]
    [InlineData(200, 50, true)]
    [InlineData(500, 0, false)]
    [InlineData(302, 0, false)]
    public void The_answer_of_the_host_is_the_result(int status, int delay, bool reachable)
    {
        Run(null, 0.5f, (status, delay));
        Assert.True(RunUntilAnswered());
        // Only the 2xx rows count as reachable; a redirect such as 302 is a failure just like 500.
        Assert.Equal(reachable, m_Probe.DoWeHaveInternetAccess);
    }

    [Fact]
    public void The_request_carries_no_identifier()
    {
        Run(null, 0.5f, (204, 0));
        Assert.True(RunUntilAnswered());
        string request = m_Server.Requests.Single();
        Assert.StartsWith("GET /probe HTTP/1.1\r\n", request);
        Assert.DoesNotContain("Cookie", request, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("User-Agent", request, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(SystemInfo.deviceUniqueIdentifier, request);
    }

    [Fact]
    public void A_stalled_host_times_out_and_no_second_probe_starts_while_one_is_under_way()
    {
        // The script is empty, so the first request already stalls.
        Run(null, 0.5f);
        Assert.True(m_Scene.Host.RunUntil(() => m_Server.RequestCount == 1, TimeSpan.FromSeconds(5)));
        // Engine time runs far ahead of the real time-out here: ten intervals pass while the probe waits.
        m_Scene.Host.RunSeconds(5f);
        Assert.True(m_Probe.ProbeUnderWay);
        Assert.Equal(1, m_Server.RequestCount);

        Assert.True(RunUntilAnswered());
        Assert.False(m_Probe.DoWeHaveInternetAccess);
    }

    [Fact]
    public void A_late_answer_never_overwrites_a_newer_result()
    {
        // The 204 arrives after 1.5 seconds of real time, which leaves room for the system to
        // report offline while the probe is still waiting.
        Run(null, 0.3f, (204, 1500));
        Assert.True(m_Scene.Host.RunUntil(() => m_Server.RequestCount == 1, TimeSpan.FromSeconds(5)));
        m_Scene.Host.Device.Reachability = NetworkReachability.NotReachable;
        Assert.True(m_Scene.Host.RunUntil(() => m_Probe.FirstCheck, TimeSpan.FromSeconds(5)));
        Assert.False(m_Probe.DoWeHaveInternetAccess);

        m_Scene.Host.Device.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // With the network back, the test waits for the old probe to finish. Its 204 would turn
        // the result to true if it were still accepted, so the result has to stay false.
        Assert.True(m_Scene.Host.RunUntil(() => !m_Probe.ProbeUnderWay, TimeSpan.FromSeconds(5)));
        Assert.False(m_Probe.DoWeHaveInternetAccess);
    }

    [Fact]
    public void The_system_saying_offline_is_believed_without_a_request()
    {
        Run(null, 0.5f, (204, 0));
        m_Scene.Host.Device.Reachability = NetworkReachability.NotReachable;
        // Three seconds cover six intervals, so a request from any later round would be counted as
        // well.
        m_Scene.Host.RunSeconds(3f);
        Assert.True(m_Probe.FirstCheck);
        Assert.False(m_Probe.DoWeHaveInternetAccess);
        Assert.Equal(0, m_Server.RequestCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://example.com/")]
    [InlineData("ftp://127.0.0.1/")]
    public void Without_an_https_host_the_probe_is_off_says_so_once_and_follows_the_system(string address)
    {
        Run(address, 0.5f, (204, 0));
        m_Scene.Host.RunSeconds(3f);
        // With the probe off the system's own state decides, and the test device reports a
        // connection unless told otherwise. The log line must appear once although several
        // intervals pass.
        Assert.True(m_Probe.DoWeHaveInternetAccess);
        Assert.Equal(1, m_Scene.Host.Log.Count("connection probe off"));
        Assert.Equal(0, m_Server.RequestCount);
    }
}
