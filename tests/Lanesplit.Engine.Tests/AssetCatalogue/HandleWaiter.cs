/*
 * Starts a routine that yields an asset handle, then turns Length from -1 into the byte count, or
 * -2 for null.
 */
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.AssetCatalogue;

public sealed class HandleWaiter : Component
{
    public int Length = -1;

    protected internal override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        var h = Catalogue.LoadAssetAsync<byte[]>("r");
        yield return h;
        Length = h.Result?.Length ?? -2;
    }
}
