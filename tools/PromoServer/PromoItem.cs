namespace Lanesplit.Tools.PromoServer;

/// <summary>One promoted item as the endpoint sends it (member names are the wire names).</summary>
public sealed record PromoItem(int id, int priority, string title, string file, string link, string type, string[] screen, int duration);
