namespace PevoSdk;

/// <summary>The locality block of a reverse-geocoding answer; declared for its shape, left unread.</summary>
public class LocalityInfo
{
    public List<Administrative> administrative = new();
    public List<Informative> informative = new();
}
