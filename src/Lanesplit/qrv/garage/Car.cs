using Lanesplit.Stunt;

namespace QRV.Garage;

/// <summary>A catalogue car: its id, name, price and whether it is owned from the start. Its
/// playable car comes from <see cref="PlayableCarFactory"/>, which the car's code installs.</summary>
public sealed class Car : ItemBase
{
    public int UniqueID = 1001;
    public string Name = "";
    public int Price;
    /// <summary>Owned from the start (the car file, once written, decides after that).</summary>
    public bool IsOwned;
    public CarsJasonData_SO? carsData;

    /// <summary>Builds the playable car of a catalogue car; null until the car's code sets it.</summary>
    public static Func<Car, CarController_QJ?>? PlayableCarFactory;


    public override CarController_QJ? InstantiatePlayableCar() => PlayableCarFactory?.Invoke(this);
    public override int GetItemPrice() => Price;
    public override int GetItemID() => UniqueID;
    public override string GetItemName() => Name;

    /// <summary>Whether the car file says the car is owned (the file is made from <see cref="IsOwned"/> when missing).</summary>
    public bool IsItemOwned() => carsData?.PullDataFromJson(this, IsOwned).owned ?? IsOwned;

    public override void Setup() => carsData?.SetItemsData(this, new CarData { ID = UniqueID, Name = Name, owned = IsItemOwned() });

    public override void Update() { }
}
