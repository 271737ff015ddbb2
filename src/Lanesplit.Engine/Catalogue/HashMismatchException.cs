namespace Lanesplit.Engine;

/// <summary>A file's bytes do not match the size or SHA-256 of its manifest entry; it is not used.</summary>
public sealed class HashMismatchException : CatalogueException
{
    public HashMismatchException(string key, string message) : base(message) => Key = key;
    public string Key { get; }
}
