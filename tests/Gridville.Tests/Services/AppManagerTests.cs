/*
 * Checks the start-up lines, build mode, platform, device kind and connectivity check of
 * AppManager. Most tests set static values on Application, Screen or AppManager, call one method
 * and compare the result, and the base class puts those values back afterwards. The connectivity
 * tests run a coroutine on a host component and step frames until its callback has fired.
 * LoopbackServer answers them over a real local socket from a background task, so no outside
 * network is needed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gridville.Engine;
using Gridville.Services;

namespace Gridville.Tests.Services;

public sealed class AppManagerTests : ServicesTestBase
{
    /// <summary>
    /// The rows expect a dotted version such as "1.0" to count as production and a bare whole
    /// number such as "100" as debug.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "Production")]
    [InlineData("1.0", "Production")]
    [InlineData("7", "Debug")]
    [InlineData("100", "Debug")]
    public void Start_up_names_the_game_its_version_and_its_mode(string version, string mode)
    {
        Application.version = version;
        Application.productName = "Town";
        Application.companyName = "Makers";
        new GameObject("Services").AddComponent<AppManager>().Initialize();

        Assert.Equal(new[]
        {
            "[AppManager/Initialize]: Welcome to Town by Makers",
            "[AppManager/Initialize]: Build version: " + version,
            "[AppManager/Initialize]: Current application mode: " + mode,
        }, Lines(LogLevel.Info));
        Assert.Equal(mode == "Production", AppManager.IsProductionVersion());
    }

    [Theory]
    [InlineData(true, ApplicationPlatform.Editor)]
    [InlineData(false, ApplicationPlatform.Android)]
    public void Development_runs_are_the_editor_and_others_the_phone(bool isEditor, ApplicationPlatform expected)
    {
        Application.isEditor = isEditor;
        Assert.Equal(expected, AppManager.platform);
    }

    /// <summary>
    /// Size and ratio are told apart by two rows with the same 4:3 shape: 1536 x 2048 has a
    /// diagonal of 2560 pixels, and 2560 / 264 is 9.70 inches, a tablet; 1200 x 1600 has 2000
    /// pixels, and 2000 / 320 is 6.25 inches, a phone by size alone.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 400f, DeviceType.Phone)]   // 6.58 in, but 2400 / 1080 is 2
    [InlineData(2400, 1080, 400f, DeviceType.Phone)]   // the same held sideways
    [InlineData(1536, 2048, 264f, DeviceType.Tablet)]  // 9.70 in
    [InlineData(1200, 1600, 320f, DeviceType.Phone)]   // 6.25 in
    [InlineData(1280, 800, 96f, DeviceType.Tablet)]    // the desktop window: 15.7 in at 1.6
    public void Device_kind_follows_the_diagonal_and_the_side_ratio(int w, int h, float dpi, DeviceType expected)
    {
        (Screen.width, Screen.height, Screen.dpi) = (w, h, dpi);
        Assert.Equal(expected, AppManager.GetDeviceType());
    }

    /// <summary>
    /// NaN has its own row because every ordering comparison with it is false, so a test such as
    /// dpi &lt;= 0 would not catch it.
    /// </summary>
    [Theory]
    [InlineData(0, 800, 96f)]
    [InlineData(1280, 800, 0f)]
    [InlineData(1280, 800, float.NaN)]
    [InlineData(1280, 800, -1.5f)]
    public void Unusable_screen_metrics_give_a_phone_and_a_warning(int w, int h, float dpi)
    {
        (Screen.width, Screen.height, Screen.dpi) = (w, h, dpi);
        Assert.Equal(DeviceType.Phone, AppManager.GetDeviceType());
        string line = Assert.Single(Lines(LogLevel.Warning));
        // The height is 800 in every row, so it is written out. The invariant culture keeps -1.5
        // from turning into "-1,5" on a machine that uses a decimal comma.
        Assert.StartsWith("[AppManager/GetDeviceType]: Screen metrics " + w.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x800 at "
            + dpi.ToString(System.Globalization.CultureInfo.InvariantCulture) + " dpi", line);
    }

    /// <summary>
    /// Silent reads the request but never replies, so the caller has to time out; Refused closes
    /// the port before the caller connects.
    /// </summary>
    public enum ServerMode { Ok, ServerError, NotFound, Silent, Refused }

    [Theory]
    [InlineData(ServerMode.Ok, true)]
    [InlineData(ServerMode.ServerError, false)]
    [InlineData(ServerMode.NotFound, false)]
    [InlineData(ServerMode.Silent, false)]
    [InlineData(ServerMode.Refused, false)]
    public void Connectivity_is_reported_once_and_only_success_counts(ServerMode mode, bool expected)
    {
        using var server = new LoopbackServer(mode);
        AppManager.ConnectivityCheckUrl = server.Url;
        // The Silent case ends through this timeout, which must stay well below the five seconds
        // that StepUntil allows.
        AppManager.ConnectivityCheckTimeout = TimeSpan.FromMilliseconds(400);
        var host = new GameObject("Host").AddComponent<AppManager>();

        var results = new List<bool>();
        host.StartCoroutine(AppManager.CheckInternetConnection(results.Add));
        // The first line is written at once; the frame is never blocked while the request runs.
        Assert.Equal("[AppManager/CheckInternetConnection]: Checking Internet availability...", Assert.Single(Lines()));
        StepUntil(() => results.Count > 0, what: "the connectivity result");
        // A few more frames give a second callback the chance to show itself before the results
        // are compared.
        Steps(5);

        Assert.Equal(new[] { expected }, results);
        Assert.All(results, _ => Assert.Equal(World.MainThreadId, Environment.CurrentManagedThreadId));
        var last = EngineLog.Captured[^1];
        if (expected)
        {
            Assert.Equal((LogLevel.Info, "[AppManager/CheckInternetConnection]: Internet connection is available"), (last.Level, last.Message));
            // The server counts a request before it replies, so the count is already raised when a
            // success arrives.
            Assert.Equal(1, server.Requests);
        }
        else
        {
            Assert.Equal((LogLevel.Warning, "[AppManager/CheckInternetConnection]: Internet connection in unavailable"), (last.Level, last.Message));
        }
        // Two lines in total: the opening one and the verdict.
        Assert.Equal(2, EngineLog.Captured.Count);
    }

    [Fact]
    public void A_malformed_address_reports_no_connection()
    {
        AppManager.ConnectivityCheckUrl = "not a web address";
        var host = new GameObject("Host").AddComponent<AppManager>();
        // Nullable, so that "not called yet" differs from an answer of false and StepUntil has
        // something to wait for.
        bool? result = null;
        host.StartCoroutine(AppManager.CheckInternetConnection(r => result = r));
        StepUntil(() => result != null, what: "the connectivity result");
        Assert.False(result);
        Assert.Equal(1, EngineLog.Count("Internet connection in unavailable", LogLevel.Warning));
    }

    /// <summary>A tiny HTTP server on 127.0.0.1 that answers as told (or not at all).</summary>
    sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Null in Refused mode, where the constructor returns before setting it.
        /// </summary>
        readonly TcpListener? _listener;
        readonly CancellationTokenSource _stop = new();
        /// <summary>
        /// Connections left open in Silent mode; closing one would give the caller an early end
        /// instead of silence. The serving task adds to the list while Dispose may be walking it,
        /// hence the lock.
        /// </summary>
        readonly List<TcpClient> _held = new();
        /// <summary>
        /// Raised on the serving task and read from the test thread, so it goes through Interlocked
        /// and Volatile.
        /// </summary>
        int _requests;

        public string Url { get; }
        public int Requests => Volatile.Read(ref _requests);

        public LoopbackServer(ServerMode mode)
        {
            // Port 0 lets the system pick a free port. The real number is known after Start() and
            // is read from LocalEndpoint.
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Url = $"http://127.0.0.1:{port}/";
            if (mode == ServerMode.Refused)
            {
                // Nobody listens on the port any more: the connection is refused.
                listener.Stop();
                return;
            }
            _listener = listener;
            // Nobody awaits this task. It runs until Dispose cancels it, and Serve swallows the
            // exceptions that stopping causes.
            _ = Task.Run(() => Serve(mode));
        }

        async Task Serve(ServerMode mode)
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    var client = await _listener!.AcceptTcpClientAsync(_stop.Token);
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var request = new StringBuilder();
                    // A blank line ends the HTTP headers. The request may arrive in several reads,
                    // so the text is gathered until that line shows up.
                    while (!request.ToString().Contains("\r\n\r\n"))
                    {
                        int n = await stream.ReadAsync(buffer, _stop.Token);
                        // Zero bytes means the caller closed its side. This leaves the inner loop
                        // alone: the connection is still counted and handled below.
                        if (n == 0) break;
                        request.Append(Encoding.ASCII.GetString(buffer, 0, n));
                    }
                    Interlocked.Increment(ref _requests);
                    if (mode == ServerMode.Silent)
                    {
                        lock (_held) _held.Add(client);
                        continue;
                    }
                    (int code, string reason) = mode switch
                    {
                        ServerMode.Ok => (200, "OK"),
                        ServerMode.NotFound => (404, "Not Found"),
                        _ => (500, "Internal Server Error"),
                    };
                    byte[] body = Encoding.ASCII.GetBytes("<html>gridville</html>");
                    // Content-Length tells the caller where the body ends, here after 22 bytes,
                    // and "Connection: close" matches the Dispose that follows the single reply.
                    byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {reason}\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head, _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                    client.Dispose();
                }
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
            catch (IOException) { }
        }

        public void Dispose()
        {
            // Cancelling comes first, so a pending accept or read ends as a cancellation; then the
            // port and the held connections are closed.
            _stop.Cancel();
            _listener?.Stop();
            lock (_held) foreach (var c in _held) c.Dispose();
        }
    }
}
