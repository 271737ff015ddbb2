using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The stunt scenes' layers: the drivable track and the loose props.</summary>
public static class StuntLayers
{
    public const int Track = 8;
    public const int Props = 9;
    public const string TrackName = "StuntTrack";
    public const string PropsName = "StuntProps";
    public const string FinishTag = "Finish";

    public static void Apply()
    {
        Layers.Define(Track, TrackName);
        Layers.Define(Props, PropsName);
    }
}
