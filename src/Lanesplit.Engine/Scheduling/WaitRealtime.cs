/*
 * Carries a real-time delay for a routine to yield; it measures no time itself.
 */
namespace Lanesplit.Engine;

public sealed class WaitRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}
