using Lanesplit.Engine;
using QRV.Currency;

namespace QRV.Garage;

/// <summary>The car catalogue: which car is selected (the user file's <c>SelectedCarID</c>) and purchases.</summary>
public sealed class GarageSystem_SO : GarageBase
{
    public ItemBase[] AllCars = [];
    public CarsJasonData_SO CarsJasonData_SO = new();
    public UserDataJason_SO currencySystem = new();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "called through the garage asset the menus hold")]
    public void GetCarsData() { }

    public override void ItemsSetup()
    {
        foreach (var car in AllCars) car.Setup();
    }

    public override ItemBase? GetItem(ItemType itemType, int itemIdex)
        => itemType == ItemType.Car && itemIdex >= 0 && itemIdex < AllCars.Length ? AllCars[itemIdex] : null;

    /// <summary>The catalogue car whose id is the user file's selected car; a stored id that no car
    /// has falls back to the first car (logged).</summary>
    public override ItemBase? GetSelectedCar()
    {
        int id = currencySystem.GetUserData().SelectedCarID;
        foreach (var car in AllCars)
            if (car.GetItemID() == id) return car;
        if (AllCars.Length == 0) return null;
        Log.Warn($"Stunt garage: no car has the selected id {id}; using {AllCars[0].GetItemName()}");
        return AllCars[0];
    }

    /// <summary>
    /// Buys the car when the balance covers its price: the car file says owned, then the price is
    /// subtracted and the balance listeners are told. The two writes stand or fall together: when
    /// the ownership cannot be written nothing is charged, and when the balance cannot be written
    /// the ownership is written back. A car already owned is answered true and charges nothing.
    /// False when it cannot be paid or a write failed.
    /// </summary>
    public override bool PurchaseItem(ItemType itemType, int itemIndex)
    {
        if (GetItem(itemType, itemIndex) is not Car car) return false;
        car.carsData ??= CarsJasonData_SO;
        if (car.IsItemOwned()) return true;
        var user = currencySystem.GetUserData();
        if (user.currency < car.Price) return false;
        if (!car.PurchaseItem())
        {
            Log.Warn($"Stunt garage: {car.Name} not bought: its car file could not be written; nothing charged");
            return false;
        }
        if (!currencySystem.SubstractAmount(car.Price))
        {
            if (car.SetItemOwned(false))
                Log.Warn($"Stunt garage: {car.Name} not bought: the balance could not be written; the car stays locked");
            else
                Log.Error($"Stunt garage: {car.Name}: the balance could not be written and the car file could not be put back; the car is owned uncharged");
            return false;
        }
        currencySystem.CallBackUserUpdateEvent();
        return true;
    }

    public override void UpdateItem(ItemType itemType, int itemIndex) => GetItem(itemType, itemIndex)?.Update();
}
