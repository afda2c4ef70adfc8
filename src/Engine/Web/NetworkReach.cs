/*
 * Kinds of reachability; `Network` treats everything but `None` as reachable.
 */
namespace Engine.Web;

public enum NetworkReach
{
    None,
    Carrier,
    LocalNetwork,
}
