namespace Lanesplit.Ride.Props;

/// <summary>A prop that goes back to how its patch was laid when the patch comes round again.</summary>
public interface IReusableProp
{
    void ResetForReuse();
}
