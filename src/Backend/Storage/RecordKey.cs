using System.Security.Cryptography;
using System.Text;

namespace Backend.Storage;

/// <summary>
/// The identity of a stored record. A resent bundle carries the same records (with a new TimeOfSend and maybe more
/// records after them), so the key is the record's own content plus how many identical records came before it in its
/// bundle: two equal events in one bundle are both kept, and the same bundle sent again adds nothing.
/// </summary>
public static class RecordKey
{
    public static byte[] Of(string kind, string canonicalJson, int occurrence)
    {
        var text = $"{kind}\n{occurrence}\n{canonicalJson}";
        return SHA256.HashData(Encoding.UTF8.GetBytes(text));
    }
}
