namespace Lanesplit.Ads;

/// <summary>Whether the banner background shows its cross button.</summary>
public enum CrossButtonState
{
    Visible = 0,
    Hidden = 1,
}
