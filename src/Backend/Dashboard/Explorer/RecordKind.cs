namespace Backend.Dashboard.Explorer;

/// <summary>A table the explorer pages through: its columns as shown and the SQL that reads them.</summary>
internal sealed record RecordKind(string Name, string Table, string[] Columns, string Select, string? DeviceColumn, string? NameColumn, bool Dims, string? AppColumn);
