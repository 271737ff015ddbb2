/*
 * Carries a delay in scaled game seconds; immutable, so it keeps no progress.
 */
namespace Lanesplit.Engine;

public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
