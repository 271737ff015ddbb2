/*
 * Mirrors the saved part of a Cars asset as plain fields, with nested types for the list entries
 * that both classes use. JSON_Manager fills it from the asset before writing, and after reading a
 * file copies it back into the asset. Both directions are written out by hand, so a new member
 * must be added to each.
 */
namespace QRV.Garage;

/// <summary>
/// The record of a car's customisation file ("Cars" + index + "Data.json"): blueprints, the part
/// and stat lists with their unlock flags and prices, the selections and the upgrade counts,
/// written in this order.
/// </summary>
public sealed class DataToSave
{
    public int PR_value;
    public int bluePrints_Collected;
    public int collectedfromRace;
    public bool isUnlocked;

    /// <summary>
    /// When JSON_Manager fills the record from an asset, these lists are replaced by the asset's
    /// own, not merged with them.
    /// </summary>
    public List<spilerInfo> spoilersData = [];
    public List<Wheel> wheelsData = [];
    public List<Neon> neonData = [];
    public List<Camber> camberData = [];
    public List<Paint> paintData = [];
    public List<Roof_Scope> roofScopeData = [];
    public List<WindowsTint> windowsTintData = [];
    public List<Suspension> suspensionData = [];
    public List<NoPlates> noPlatesData = [];
    public List<Decals> decalsData = [];

    public List<Speed> speedData = [];
    public List<Acceleration> accelerationData = [];
    public List<Braking> brakingData = [];
    public List<Handling> handlingData = [];

    public int selectedSpoiler;
    public int selectedWheel;
    public int selectedNeon;
    public int selectedCamber;
    public int selectedPaint;
    public int selectedRoofScope;
    public int selectedwindowsTint;
    public int selectedSuspension;
    /// <summary>
    /// Cars has no such field, so copying in either direction passes over it and the record keeps
    /// the value it had.
    /// </summary>
    public int selectedCarInterior;
    public int selectedNoPlate;
    public int selectedDecals;
    /// <summary>
    /// Like selectedCarInterior, this stays untouched when the record is filled from an asset.
    /// </summary>
    public int selectedBodyKit;

    public int SpeedUpgrade;
    public int AccelerationUpgrade;
    public int HandlingUpgrade;
    public int BrakingUpgrade;

    /// <summary>A part with an unlock flag and a price.</summary>
    public class PricedPart
    {
        public bool isUnlocked;
        public int Price;
    }

    /// <summary>
    /// Declares its own flag and price instead of deriving from PricedPart, so a change to
    /// PricedPart does not reach it.
    /// </summary>
    public sealed class spilerInfo
    {
        public int spoilerIndex;
        public bool isUnlocked;
        public int Price;
    }

    /// <summary>
    /// Also stands apart from PricedPart, and adds a flag of its own.
    /// </summary>
    public sealed class Paint
    {
        public bool isUnlocked;
        public int Price;
        public bool isTexture;
    }

    /// <summary>
    /// The empty subclasses add no data; they make each part's list a distinct type, so the
    /// compiler rejects assigning a Wheel list to neonData.
    /// </summary>
    public sealed class Wheel : PricedPart { }
    public sealed class Neon : PricedPart { }
    public sealed class Camber : PricedPart { }
    public sealed class Roof_Scope : PricedPart { }
    public sealed class WindowsTint : PricedPart { }
    public sealed class Suspension : PricedPart { }
    public sealed class NoPlates : PricedPart { }
    public sealed class Decals : PricedPart { }

    /// <summary>A stat upgrade step.</summary>
    public class StatStep
    {
        public bool isUnlocked;
    }

    /// <summary>
    /// Distinct types again, so the four stat lists cannot be swapped by mistake when copied.
    /// </summary>
    public sealed class Speed : StatStep { }
    public sealed class Acceleration : StatStep { }
    public sealed class Braking : StatStep { }
    public sealed class Handling : StatStep { }
}
