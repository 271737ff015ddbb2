using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace QRV.Garage;

/// <summary>A catalogue car: its id, name, price and whether it is owned from the start. Its menu
/// model comes from <see cref="ModelFactory"/> and its playable car from <see cref="PlayableCarFactory"/>,
/// which the car's code installs.</summary>
public sealed class Car : ItemBase
{
    public int UniqueID = 1001;
    public string Name = "";
    public int Price;
    /// <summary>Owned from the start (the car file, once written, decides after that).</summary>
    public bool IsOwned;
    /// <summary>The ownership seen in this process: starts from <see cref="IsOwned"/>, then follows the car file.</summary>
    public bool runtimeIsOwned;
    public CarsJasonData_SO? carsData;
    private bool runtimeSet;

    /// <summary>Builds the playable car of a catalogue car; null until the car's code sets it.</summary>
    public static Func<Car, CarController_QJ?>? PlayableCarFactory;

    /// <summary>Builds the garage model of a catalogue car; null until the car's code sets it.</summary>
    public static Func<Car, GameObject?>? ModelFactory;

    public override CarController_QJ? InstantiatePlayableCar() => PlayableCarFactory?.Invoke(this);
    public override int GetItemPrice() => Price;
    public override int GetItemID() => UniqueID;
    public override string GetItemName() => Name;

    public override GameObject? CreateItem() => ModelFactory?.Invoke(this);

    public override GameObject? CreateItem(Transform targetTransform)
    {
        var go = CreateItem();
        go?.Transform.SetParent(targetTransform, false);
        return go;
    }

    public override GameObject? CreateItem(Transform targetTransform, Quaternion rotation, Transform parentTransform)
    {
        var go = CreateItem();
        if (go is null) return null;
        go.Transform.SetParent(parentTransform, false);
        go.Transform.Position = targetTransform.Position;
        go.Transform.Rotation = rotation;
        return go;
    }

    private bool Runtime
    {
        get
        {
            if (!runtimeSet) { runtimeIsOwned = IsOwned; runtimeSet = true; }
            return runtimeIsOwned;
        }
    }

    /// <summary>Whether the car file says the car is owned (the file is made from the ownership seen so far when missing).</summary>
    public override bool IsItemOwned()
    {
        if (carsData is null) return Runtime;
        runtimeIsOwned = carsData.PullDataFromJson(this, Runtime).owned;
        return runtimeIsOwned;
    }

    public override bool PurchaseItem() => SetItemOwned(true);

    /// <summary>Reads the car file (creating it when missing), sets its ownership and writes it;
    /// the ownership seen in this process changes only when the write succeeded.</summary>
    public override bool SetItemOwned(bool isOwned)
    {
        if (carsData is null) { _ = Runtime; runtimeIsOwned = isOwned; return true; }
        var data = carsData.PullDataFromJson(this, Runtime);
        data.owned = isOwned;
        if (!carsData.SetItemsData(this, data)) return false;
        runtimeIsOwned = isOwned;
        return true;
    }

    public override void Setup() => carsData?.SetItemsData(this, new CarData { ID = UniqueID, Name = Name, owned = IsItemOwned() });

    public override void Update() { }
}
