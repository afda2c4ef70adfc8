namespace PevoSdk;

/// <summary>One informative entry (continent, time zone, ...) of a <see cref="LocalityInfo"/>.</summary>
public class Informative
{
    public int order;
    public string name = "";
    public string description = "";
    public string isoCode = "";
    public string wikidataId = "";
    public int geonameId;
}
