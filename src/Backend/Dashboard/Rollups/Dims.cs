namespace Backend.Dashboard.Rollups;

/// <summary>What every dashboard filter narrows by: the app, its version, the country and the platform of a record.</summary>
public readonly record struct Dims(string App, string Version, string Country, string Platform);
