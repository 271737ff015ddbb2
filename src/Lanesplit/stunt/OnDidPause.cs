using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The race screen's pause event: true when paused, false when resumed.</summary>
public sealed class OnDidPause : UiEvent<bool>
{
}
