namespace Lanesplit.Engine;

/// <summary>
/// The outer error of a failed catalogue operation. The cause sits in <see cref="Exception.InnerException"/>:
/// a <see cref="RemoteProviderException"/> for network failures, an <see cref="InvalidKeyException"/>
/// for unknown keys, a <see cref="HashMismatchException"/> for refused content.
/// </summary>
public class CatalogueException : Exception
{
    public CatalogueException(string message) : base(message) { }
    public CatalogueException(string message, Exception? inner) : base(message, inner) { }
}
