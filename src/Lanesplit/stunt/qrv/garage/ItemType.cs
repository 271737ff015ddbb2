/*
 * Names the item kinds; GarageSystem_SO.GetItem returns null for any value but Car.
 */
namespace QRV.Garage;

public enum ItemType
{
    Car = 0,
}
