using System.Text.Json;

namespace Lanesplit.Engine;

/// <summary>A store for credentials (access tokens): kept out of the preference store and never logged.</summary>
public interface ISecretStore
{
    string? Get(string key);
    void Set(string key, string? value);
    void Delete(string key);
}
