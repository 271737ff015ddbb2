namespace QRV.Garage;

/// <summary>A garage asset: its items, the selected car and purchases.</summary>
public abstract class GarageBase
{
    public virtual void ItemsSetup() { }
    public abstract ItemBase? GetItem(ItemType itemType, int itemIdex);
    public virtual ItemBase? GetSelectedCar() => null;
    public abstract bool PurchaseItem(ItemType itemType, int itemIndex);
    public abstract void UpdateItem(ItemType itemType, int itemIndex);
}
