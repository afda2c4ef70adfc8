namespace PevoSdk;

/// <summary>One administrative area of a <see cref="LocalityInfo"/>.</summary>
public class Administrative
{
    public int order;
    public int adminLevel;
    public string name = "";
    public string description = "";
    public string isoName = "";
    public string isoCode = "";
    public string wikidataId = "";
    public int geonameId;
}
