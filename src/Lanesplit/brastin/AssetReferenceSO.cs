using Lanesplit.Engine;

namespace Brastin;

/// <summary>A catalogue reference paired with the object loaded from it (set once it is loaded).</summary>
public sealed class AssetReferenceSO
{
    public AssetReferenceSO(AssetReference assetReference, object? objectReference)
    {
        this.assetReference = assetReference;
        this.objectReference = objectReference;
    }

    public AssetReference assetReference;
    public object? objectReference;

    public AssetReference Reference { get => assetReference; set => assetReference = value; }
    public object? Object { get => objectReference; set => objectReference = value; }

    /// <summary>The reference's catalogue GUID or key (empty when unset).</summary>
    public string Guid => assetReference?.AssetGUID ?? "";

    public override string ToString() => assetReference?.ToString() ?? "[]";
}
