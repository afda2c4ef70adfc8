namespace PevoSdk;

/// <summary>One remote-configuration default: a key and its value as text.</summary>
public class RemoteElement
{
    public string key = "";
    public string value = "";

    public RemoteElement(string key, string value)
    {
        this.key = key;
        this.value = value;
    }
}
