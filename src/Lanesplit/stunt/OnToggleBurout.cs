using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The car's burnout smoke switch: true while the tyres burn, false when they stop.</summary>
public sealed class OnToggleBurout : UiEvent<bool>
{
}
