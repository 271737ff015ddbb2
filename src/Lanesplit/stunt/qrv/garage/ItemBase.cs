using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace QRV.Garage;

/// <summary>A garage item. The base answers nothing: no model, no playable car, price and id -1;
/// it counts as owned and its purchase succeeds.</summary>
public abstract class ItemBase
{
    public virtual GameObject? CreateItem() => null;
    public virtual GameObject? CreateItem(Transform targetTransform) => null;
    public virtual GameObject? CreateItem(Transform targetTransform, Quaternion rotation, Transform parentTransform) => null;
    public virtual CarController_QJ? InstantiatePlayableCar() => null;
    public virtual int GetItemPrice() => -1;
    public virtual int GetItemID() => -1;
    public abstract string GetItemName();
    public abstract void Setup();
    public abstract void Update();
    public virtual void Remove() { }
    /// <summary>Marks the item owned in its save; false when that could not be written.</summary>
    public virtual bool PurchaseItem() => true;
    public virtual bool IsItemOwned() => true;
    /// <summary>Writes the ownership; false when that could not be written.</summary>
    public virtual bool SetItemOwned(bool isOwned) => true;
}
