using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

using Quillmere.Platform.Core;

namespace Quillmere.WebServer;

/// <summary>
/// Core of the embedded web server. <see cref="Start"/> listens on the loopback interface and starts four
/// pool threads: one accepts connections for the server's lifetime, three read and parse one connection
/// each at a time and queue the request. Answers are made on the thread that calls <see cref="Update"/>
/// (the main thread, once per frame): <see cref="HandleRequest"/> fills the response, it is sent and the
/// connection is closed. A request that a concrete server can answer without the main thread
/// (<see cref="AnswersOnWorker"/>) is answered at once by the worker that parsed it, through
/// <see cref="HandleRequestOnWorker"/>, so it does not wait for the next frame. One request per
/// connection. Start, Update, Stop and Dispose are main-thread calls.
/// </summary>
public abstract class HttpServer : IDisposable
{
    /// <summary>The port used by the last <see cref="Start"/> of any server: the bound one.</summary>
    protected static int assignedPort;

    protected readonly int port;
    protected readonly int workerThreads = 3;

    private const int Backlog = 8;

    private static readonly TimeSpan QueueLockYieldTime = TimeSpan.FromMilliseconds(1);

    private static readonly byte[] CorkOn = BitConverter.GetBytes(1);

    // Parsed requests waiting for the main thread; also the lock that guards it.
    private readonly Queue<HttpRequest> mainThreadRequests = new();

    // Accepted connections not yet handed to the main thread, closed by Dispose so no worker stays blocked.
    private readonly HashSet<Socket> openConnections = new();
    // Set whenever a request is queued, so a loop that answers on demand need not wait for a frame.
    // Left to the finalizer: workers may still set it while the server is being disposed.
    private readonly AutoResetEvent requestQueued = new(false);
    private ThreadedTaskQueue? taskq;
    private TcpListener? listener;
    private volatile bool disposed;

    /// <param name="port">Port to listen on; 0 asks the system for a free one.</param>
    protected HttpServer(int port)
    {
        this.port = port;
        IgnoreExceptions = true;
    }

    /// <summary>When false, a handler or send error leaves <see cref="Update"/> instead of being answered 500.</summary>
    public bool IgnoreExceptions { get; set; }

    /// <summary>
    /// How long a connection may stay silent while its request is read before it is dropped without an
    /// answer, so idle clients cannot hold the parsing workers for ever. Set before <see cref="Start"/>.
    /// </summary>
    public TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a connection has for its request line and headers: a local browser sends them at once, so
    /// a connection that keeps quiet does not hold one of the three parsing workers for long.
    /// </summary>
    public TimeSpan HeadTimeout { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>How long a whole request, body included, may take to arrive, however it trickles.</summary>
    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest request body accepted: no page or route sends more. A larger one is answered 413 and closed.</summary>
    public int MaxBodyBytes { get; set; } = 1 << 20;

    /// <summary>The bound port, or 0 before <see cref="Start"/> and after <see cref="Dispose"/>.</summary>
    public int LocalPort => (listener?.LocalEndpoint as IPEndPoint)?.Port ?? 0;

    private long answeredRequests;
    private long answeredOnMainThread;

    /// <summary>Requests answered (or failed while answering) so far, on any thread.</summary>
    public long AnsweredRequests => Interlocked.Read(ref answeredRequests);

    /// <summary>Of <see cref="AnsweredRequests"/>, those answered by <see cref="Update"/>.</summary>
    public long AnsweredOnMainThread => Interlocked.Read(ref answeredOnMainThread);

    /// <summary>Number of parsed requests waiting for the next <see cref="Update"/>.</summary>
    internal int PendingRequests
    {
        get
        {
            lock (mainThreadRequests) return mainThreadRequests.Count;
        }
    }

    /// <summary>Fills in the response of a valid request. Main thread, inside <see cref="Update"/>.</summary>
    public abstract void HandleRequest(HttpRequest request, HttpResponse response);

    /// <summary>
    /// Whether <paramref name="request"/> (parsed, possibly invalid) can be answered on the worker that
    /// parsed it, without the main thread. Called on a worker thread; none by default.
    /// </summary>
    protected virtual bool AnswersOnWorker(HttpRequest request) => false;

    /// <summary>Fills in the response of a valid request that <see cref="AnswersOnWorker"/> took. Worker thread.</summary>
    protected virtual void HandleRequestOnWorker(HttpRequest request, HttpResponse response) =>
        throw new InvalidOperationException("This server answers every request on the main thread.");

    /// <summary>
    /// Binds the port and starts the workers. When the port is taken, the failure is logged and a free
    /// port is bound instead, with a warning, so the pages still load. Other bind failures are raised and
    /// start no workers.
    /// </summary>
    public void Start()
    {
        if (listener != null || disposed) throw new InvalidOperationException("The server was already started.");
        assignedPort = port;
        listener = Listen(port);
        taskq = new ThreadedTaskQueue(workerThreads + 1);
        taskq.PushTask(AcceptConnections);
        Log.Info("OstraWebServer: Listening on http://{0}", GetLocalIPAddress());
        Log.Info("OstraWebServer: REALLY listening on http://{0}", listener.LocalEndpoint);
        assignedPort = LocalPort;
    }

    /// <summary>Answers every queued request, oldest first, including those queued while it runs.</summary>
    public void Update()
    {
        lock (mainThreadRequests)
        {
            while (mainThreadRequests.Count > 0)
            {
                ProcessRequest(mainThreadRequests.Dequeue(), onWorker: false);
                Interlocked.Increment(ref answeredOnMainThread);
            }
        }
    }

    public void Stop()
    {
        Dispose();
        Log.Info("OstraWebServer: Stopped");
    }

    /// <summary>
    /// Blocks the calling thread until a request has been queued since the last wake-up, or until
    /// <paramref name="timeout"/> has passed; true when a request came. For a loop that steps a frame as
    /// soon as there is something to answer; the answers are still made by <see cref="Update"/>.
    /// </summary>
    public bool WaitForRequest(TimeSpan timeout) => requestQueued.WaitOne(timeout);

    /// <summary>Stops the workers and the listener and closes every connection not yet answered.</summary>
    public virtual void Dispose()
    {
        disposed = true;
        taskq?.Dispose();
        listener?.Stop();
        lock (openConnections)
        {
            foreach (var socket in openConnections) socket.Close();
            openConnections.Clear();
        }
        lock (mainThreadRequests)
        {
            while (mainThreadRequests.Count > 0) mainThreadRequests.Dequeue().Close();
        }
        taskq = null;
        listener = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>The listener's local end point as "address:port"; empty when not listening.</summary>
    public string GetLocalIPAddress() => listener?.LocalEndpoint?.ToString() ?? "";

    /// <summary>"localhost:" and the bound port: the authority of the server's URLs; empty when not listening.</summary>
    public string GetLocalDomain() => listener == null ? "" : "localhost:" + LocalPort;

    private static TcpListener Listen(int port)
    {
        // Only this device's web view is served, so nothing outside the machine may connect.
        var candidate = new TcpListener(IPAddress.Loopback, port);
        try
        {
            candidate.Start(Backlog);
            return candidate;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && port != 0)
        {
            Log.Error("{0}", e);
            Log.Warning("OstraWebServer: port {0} is in use, listening on a free port instead", port);
        }
        var fallback = new TcpListener(IPAddress.Loopback, 0);
        fallback.Start(Backlog);
        return fallback;
    }

    private void AcceptConnections()
    {
        var server = listener;
        if (server == null) return;
        var backOff = TimeSpan.Zero;
        while (true)
        {
            Socket socket;
            try
            {
                socket = server.AcceptSocket();
                backOff = TimeSpan.Zero;
            }
            catch (Exception e) when (disposed && e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            catch (Exception e)
            {
                // Out of file handles, out of memory, a reset in the backlog: the listener is still good,
                // so wait a little (longer each time, up to a second) and accept again.
                backOff = TimeSpan.FromMilliseconds(Math.Clamp(backOff.TotalMilliseconds * 2, 10, 1000));
                Log.Warning("OstraWebServer: accepting a connection failed ({0}); trying again in {1} ms", e.Message, (int)backOff.TotalMilliseconds);
                Thread.Sleep(backOff);
                continue;
            }
            lock (openConnections)
            {
                if (disposed)
                {
                    socket.Close();
                    return;
                }
                openConnections.Add(socket);
            }
            taskq?.PushTask(() => ServeHTTP(socket));
        }
    }

    private void ServeHTTP(Socket socket)
    {
        HttpRequest request;
        var network = new NetworkStream(socket, ownsSocket: true);
        var stream = new DeadlineStream(network, socket, ReadTimeout, HeadTimeout, RequestTimeout);
        try
        {
            HoldPartialSegments(socket);
            request = HttpRequestParser.Read(stream, MaxBodyBytes, stream.HeadRead);
        }
        catch when (disposed)
        {
            // Dispose closed the connection under the reader.
            stream.Close();
            return;
        }
        catch
        {
            stream.Close();
            throw;
        }
        finally
        {
            lock (openConnections) openConnections.Remove(socket);
        }

        Log.Info("After HttpRequest.ParseFromStream, URL = {0}, method = {1}", request.Url, request.Method);
        request.stream = network;
        if (!disposed && AnswersOnWorker(request))
        {
            ProcessRequest(request, onWorker: true);
            return;
        }
        var entered = false;
        try
        {
            EnterQueueLock(ref entered);
            if (disposed)
            {
                request.Close();
                return;
            }
            mainThreadRequests.Enqueue(request);
        }
        finally
        {
            if (entered) Monitor.Exit(mainThreadRequests);
        }
        // Outside the lock, so the woken main thread does not find it still held.
        requestQueued.Set();
    }

    // A worker that finds the main thread draining waits for the lock by yielding its time slice instead
    // of sleeping in the kernel, for up to QueueLockYieldTime: a sleeping waiter would have to be woken by
    // the main thread when it leaves the lock, a system call at the end of every busy drain. Past that
    // time (a slow handler) it blocks as usual.
    private void EnterQueueLock(ref bool entered)
    {
        Monitor.TryEnter(mainThreadRequests, ref entered);
        if (entered) return;
        var began = Stopwatch.GetTimestamp();
        var spinner = default(SpinWait);
        while (Stopwatch.GetElapsedTime(began) < QueueLockYieldTime)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
            Monitor.TryEnter(mainThreadRequests, ref entered);
            if (entered) return;
        }
        Monitor.Enter(mainThreadRequests, ref entered);
    }

    // The answer is followed at once by the close, so its last partial segment is held back and leaves
    // together with the FIN: one segment through the stack instead of two for a small answer. Set on the
    // worker, to keep the call off the main thread. Linux only (TCP_CORK); elsewhere segments go out as
    // written. The bytes sent are the same either way.
    private static void HoldPartialSegments(Socket socket)
    {
        if (!OperatingSystem.IsLinux()) return;
        const int ipProtocolTcp = 6, tcpCork = 3;
        try
        {
            socket.SetRawSocketOption(ipProtocolTcp, tcpCork, CorkOn);
        }
        catch (SocketException)
        {
            // Only an optimisation.
        }
    }

    private void ProcessRequest(HttpRequest request, bool onWorker)
    {
        var response = HttpResponse.CreateDefaultHttpResponse(request);
        try
        {
            if (request.Refusal is { } refusal) response.StatusCode = refusal;
            else if (request.IsValid && onWorker) HandleRequestOnWorker(request, response);
            else if (request.IsValid) HandleRequest(request, response);
            // A HEAD answer is the GET answer's head: its Content-Length stays, its body goes.
            if (string.Equals(request.Method, "HEAD", StringComparison.OrdinalIgnoreCase)) response.BodyData = null;
            response.Send(request.stream);
        }
        catch (Exception e)
        {
            Log.Error("ProcessRequest exception: {0}", e.Message);
            Log.Error("request url, method = {0}, {1}", request.Url, request.Method);
            if (!IgnoreExceptions) throw;
            try
            {
                var failure = HttpResponse.CreateDefaultHttpResponse(request);
                failure.StatusCode = HttpStatusCode.InternalServerError;
                failure.Send(request.stream);
            }
            catch (Exception sendError)
            {
                // The client is usually gone; the drain goes on with the next request.
                Log.Error("ProcessRequest could not send the 500 answer: {0}", sendError.Message);
            }
        }
        finally
        {
            request.Close();
            Interlocked.Increment(ref answeredRequests);
        }
    }
}
