namespace QRV.Garage;

/// <summary>The record of one garage car's file ("UniqueID.json").</summary>
public sealed class CarData
{
    public int ID;
    public string Name = "";
    public bool owned;
    /// <summary>Written empty; nothing reads it.</summary>
    public int[] Paints = [];
}
