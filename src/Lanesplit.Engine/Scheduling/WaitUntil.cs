/*
 * Carries a condition to wait for; the delegate is stored here, not called.
 */
namespace Lanesplit.Engine;

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
