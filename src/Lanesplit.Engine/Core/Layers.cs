namespace Lanesplit.Engine;

/// <summary>Named layers 0..31. Layers 0..7 are built in; the rest are named by the game.</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] names = new string[Count];

    static Layers() => ResetNames();

    /// <summary>Bumped whenever a layer is named (masks built from names may be kept until it moves).</summary>
    public static int Version { get; private set; }

    internal static void ResetNames()
    {
        Version++;
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    /// <summary>Names a layer slot (game set-up).</summary>
    public static void Define(int index, string name)
    {
        if (index is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        names[index] = name;
        Version++;
    }

    public static string LayerToName(int index) => index is >= 0 and < Count ? names[index] : "";

    /// <summary>The index of a named layer, or -1.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name);

    /// <summary>A bit mask (1 &lt;&lt; layer) of named layers; unknown names are skipped.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = NameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public const int Everything = ~0;
}
