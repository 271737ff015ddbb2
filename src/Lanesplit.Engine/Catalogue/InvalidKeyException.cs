namespace Lanesplit.Engine;

/// <summary>No manifest entry has this key, GUID or label.</summary>
public sealed class InvalidKeyException : CatalogueException
{
    public InvalidKeyException(string key, string message) : base(message) => Key = key;
    public string Key { get; }
}
