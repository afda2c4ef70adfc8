namespace PevoSdk;

/// <summary>Local defaults of the remote configuration, shipped as the data asset "Pevo/RemoteData".</summary>
public class RemoteData
{
    public List<RemoteElement> remoteElements = new();
}
