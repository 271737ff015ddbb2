namespace Lanesplit.Engine;

/// <summary>The key-value preference store facade. (Filled in with the stores.)</summary>
public static partial class Prefs
{
    internal static void FlushFrame() { }
    public static void Save() { }
}
