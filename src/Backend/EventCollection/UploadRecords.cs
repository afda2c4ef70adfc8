using System.Runtime.InteropServices;
using Backend.EventCollection.Wire;
using Backend.Storage;

namespace Backend.EventCollection;

/// <summary>
/// An upload as the store takes it: each record with its key and its fields bounded. Keys and values are worked out
/// here, before the write, so the store's writer only inserts.
/// </summary>
public static class UploadRecords
{
    public static RecordUpload From(ParsedUpload upload)
    {
        var events = upload.Events is { } eventBundle
            ? Rows(eventBundle.GameEventList, upload.EventSequence, "event", AWSEventDto.Fields,
                r => [r.AppVersion, r.BundleId, r.EventTime, r.GameEventName, r.GameEventValue, r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location],
                (key, v) => new NewGameEvent(key, v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8]))
            : [];
        var revenue = upload.Revenue is { } revenueBundle
            ? Rows(revenueBundle.RevenueEventList, upload.RevenueSequence, "revenue", AWSRevenueEventDto.Fields,
                r => [r.AppVersion, r.BundleId, r.EventTime, r.NetworkName, r.Placement, r.Revenue, r.TrackerUserIDFA, r.TrackerUserIDFV, r.TrackerUserPlatform, r.Location],
                (key, v) => RevenueAmount.Parse(v[5]) is { } amount
                    ? new NewRevenueEvent(key, v[0], v[1], v[2], v[3], v[4], amount, null, v[6], v[7], v[8], v[9])
                    : new NewRevenueEvent(key, v[0], v[1], v[2], v[3], v[4], null, v[5], v[6], v[7], v[8], v[9]))
            : [];
        return new RecordUpload(events, StoredText.Bound(upload.Events?.TimeOfSend ?? ""), revenue, StoredText.Bound(upload.Revenue?.TimeOfSend ?? ""));
    }

    private static TRow[] Rows<T, TRow>(IReadOnlyList<T> records, UploadSequence? sequence, string kind, string[] names, Func<T, string[]> values, Func<byte[], string[], TRow> row)
    {
        var rows = new TRow[records.Count];
        // without the tracker's numbering, equal records are told apart by how many equal ones came before them in
        // the bundle; fields are equal exactly when the canonical forms the keys hash are
        var seen = sequence is null ? new Dictionary<string[], int>(records.Count, FieldsComparer.Instance) : null;
        var timeAt = Array.IndexOf(names, nameof(AWSEventDto.EventTime));
        for (var i = 0; i < records.Count; i++)
        {
            var fields = values(records[i]);
            byte[] hash;
            if (sequence is not null)
            {
                // the content stays in the key, so a number given to two different records never drops one of them
                hash = CanonicalRecord.Key(kind, sequence.IdentityOf(i), names, fields);
            }
            else
            {
                ref var earlier = ref CollectionsMarshal.GetValueRefOrAddDefault(seen!, fields, out _);
                hash = CanonicalRecord.Key(kind, earlier++, names, fields);
            }
            var key = RecordKey.Stored(fields[timeAt], hash);
            // the key above is of the whole record; only what is stored is cut
            rows[i] = row(key, Array.ConvertAll(fields, StoredText.Bound));
        }
        return rows;
    }

    private sealed class FieldsComparer : IEqualityComparer<string[]>
    {
        public static readonly FieldsComparer Instance = new();

        public bool Equals(string[]? x, string[]? y) => x.AsSpan().SequenceEqual(y, StringComparer.Ordinal);

        public int GetHashCode(string[] fields)
        {
            var hash = new HashCode();
            foreach (var field in fields) hash.Add(field, StringComparer.Ordinal);
            return hash.ToHashCode();
        }
    }
}
