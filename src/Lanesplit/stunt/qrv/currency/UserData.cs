namespace QRV.Currency;

/// <summary>The record of the user file: the stunt currency and the selected car.</summary>
public sealed class UserData
{
    public int currency;
    /// <summary>The <c>UniqueID</c> of the selected garage car.</summary>
    public int SelectedCarID = 1001;
}
