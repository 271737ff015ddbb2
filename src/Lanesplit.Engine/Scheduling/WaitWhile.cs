/*
 * Carries a condition that prolongs a wait while true, the reverse of WaitUntil.
 */
namespace Lanesplit.Engine;

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
