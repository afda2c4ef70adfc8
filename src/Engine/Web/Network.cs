namespace Engine.Web;

/// <summary>
/// The device's network reachability. A desktop is taken to be on a local network; the
/// <see cref="Offline"/> switch stands for a device without network, and requests sent
/// through this instance then fail at once.
/// </summary>
public sealed class Network
{
    /// <summary>The time limit of a request that names none, unless a network is given another.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The largest answer a request takes when neither it nor its network names a limit.</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    private volatile bool offline;
    private long maxResponseBytes = DefaultMaxResponseBytes;
    private long requestTimeoutTicks = DefaultRequestTimeout.Ticks;

    public bool Offline
    {
        get => offline;
        set => offline = value;
    }

    /// <summary>Real-time limit of the requests sent through this network that set none of their own.</summary>
    public TimeSpan RequestTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref requestTimeoutTicks));
        set => Interlocked.Exchange(ref requestTimeoutTicks, value.Ticks);
    }

    /// <summary>The largest body of an answer to a request sent through this network that names no limit of its own.</summary>
    public long MaxResponseBytes
    {
        get => Interlocked.Read(ref maxResponseBytes);
        set => Interlocked.Exchange(ref maxResponseBytes, value);
    }

    public NetworkReach Reach => offline ? NetworkReach.None : NetworkReach.LocalNetwork;

    public bool IsReachable => Reach != NetworkReach.None;
}
