using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Backend.Storage;

namespace Backend.RemoteValues;

/// <summary>
/// The remote values every instance answers with. With a store of its own the file is the answer, read again on every
/// request. With a store that several instances share, the values live in the store: an instance puts its file's
/// values there when the file changes while it runs (or when the store has none yet), so an edit of the file on any
/// instance reaches all of them, and an instance that starts with an older file does not undo it.
/// </summary>
public sealed class SharedRemoteValues(RemoteValuesFile file, ISharedDocuments? shared)
{
    private const string Name = "remote-values";

    private readonly Lock gate = new();
    private string? seenDigest;

    public RemoteValuesFile File => file;

    public async Task<(IReadOnlyList<KeyValuePair<string, string>>? Values, string? Error)> ReadAsync()
    {
        var (values, error) = await file.ReadAsync();
        if (shared is null || values is null) return (values, error);

        var text = JsonSerializer.Serialize(values.Select(v => new[] { v.Key, v.Value }));
        var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
        var stored = shared.Read(Name);
        bool publish;
        lock (gate)
        {
            // the first look only notes the file as it was at start, unless there is nothing stored yet
            publish = seenDigest is null ? stored is null : seenDigest != digest && stored?.Digest != digest;
            seenDigest = digest;
        }
        if (publish)
        {
            shared.Write(Name, text, digest);
            return (values, null);
        }
        if (stored is not { } current) return (values, null);
        var pairs = JsonSerializer.Deserialize<string[][]>(current.Text) ?? [];
        return (pairs.Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList(), null);
    }
}
