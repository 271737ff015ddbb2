using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>A marker component of the garage's models; it has no fields and does nothing.</summary>
public sealed class HR_ModificationWheel : Component
{
}
