namespace Lanesplit.Engine;

/// <summary>
/// A pointer to one catalogue entry, stored in data by its GUID (a key works too). It remembers the
/// one load it started, so data assets can ask whether their object is loaded.
/// </summary>
public class AssetReference
{
    public AssetReference() : this("") { }

    /// <param name="guid">The entry's GUID (32 hex digits) or its key.</param>
    public AssetReference(string guid) => AssetGUID = guid ?? "";

    /// <summary>The entry's GUID, or its key; empty for an unset reference.</summary>
    public string AssetGUID { get; set; }

    /// <summary>What the catalogue is asked with.</summary>
    public virtual object RuntimeKey => AssetGUID;

    public bool RuntimeKeyIsValid() => AssetGUID.Length > 0;

    /// <summary>The load this reference started, until it is released.</summary>
    public AsyncHandle? OperationHandle { get; private set; }

    /// <summary>The loaded object; null while loading, after a failure or after release.</summary>
    public object? Asset => OperationHandle is { IsDone: true, Status: AsyncStatus.Succeeded } h && h.IsValid() ? h.ResultObject : null;

    public bool IsDone => OperationHandle?.IsDone == true;

    /// <summary>True while the reference's own load is loading or loaded (not released).</summary>
    public bool IsValid() => OperationHandle?.IsValid() == true;

    /// <summary>Starts the reference's load. While a load of it is valid, that load is returned
    /// (with an error line) instead of starting a second one.</summary>
    public AsyncHandle<T> LoadAssetAsync<T>()
    {
        if (OperationHandle is { } existing && existing.IsValid())
        {
            Log.Error($"Catalogue: {this} is already loading or loaded; use its OperationHandle");
            if (existing is AsyncHandle<T> same) return same;
            var wrong = new AsyncHandle<T>($"Load '{AssetGUID}'");
            wrong.Complete(null, new CatalogueException($"{this} is already loaded as another type"));
            return wrong;
        }
        var h = Catalogue.LoadAssetAsync<T>(this);
        OperationHandle = h;
        return h;
    }

    /// <summary>Builds a copy of the referenced template (not tracked by <see cref="OperationHandle"/>).</summary>
    public AsyncHandle<GameObject> InstantiateAsync(Transform? parent = null) => Catalogue.InstantiateAsync(this, parent);

    public AsyncHandle<GameObject> InstantiateAsync(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Catalogue.InstantiateAsync(this, position, rotation, parent);

    /// <summary>Releases the reference's own load (a warning when there is none).</summary>
    public void ReleaseAsset()
    {
        if (OperationHandle is not { } h || !h.IsValid())
        {
            Log.Warn($"Catalogue: ReleaseAsset of {this} ignored: nothing is loaded");
            OperationHandle = null;
            return;
        }
        OperationHandle = null;
        Catalogue.Release(h);
    }

    public static bool ReleaseInstance(GameObject instance) => Catalogue.ReleaseInstance(instance);

    public override string ToString() => "[" + AssetGUID + "]";
}

/// <summary>A reference whose object has a known type.</summary>
public class AssetReferenceT<T> : AssetReference
{
    public AssetReferenceT() { }
    public AssetReferenceT(string guid) : base(guid) { }

    public AsyncHandle<T> LoadAssetAsync() => LoadAssetAsync<T>();
}
