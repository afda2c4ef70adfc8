namespace Engine.Web;

/// <summary>
/// The device's network reachability. A desktop is taken to be on a local network; the
/// <see cref="Offline"/> switch stands for a device without network, and requests sent
/// through this instance then fail at once.
/// </summary>
public sealed class Network
{
    private volatile bool offline;

    /// <summary>The instance used when a request is sent without one.</summary>
    public static Network Shared { get; } = new();

    public bool Offline
    {
        get => offline;
        set => offline = value;
    }

    public NetworkReach Reach => offline ? NetworkReach.None : NetworkReach.LocalNetwork;

    public bool IsReachable => Reach != NetworkReach.None;
}
