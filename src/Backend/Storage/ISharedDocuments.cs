namespace Backend.Storage;

/// <summary>Named texts every instance of the service reads alike, kept in a store that several instances share.</summary>
public interface ISharedDocuments
{
    /// <summary>The text stored under the name with the digest it was stored with, or null when there is none.</summary>
    (string Text, string Digest)? Read(string name);

    void Write(string name, string text, string digest);
}
