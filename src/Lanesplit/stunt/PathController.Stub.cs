using Lanesplit.Engine;

namespace Lanesplit.Stunt;

/// <summary>The part of the type the race flow names; its behaviour lives in the type's own file.</summary>
public partial class PathController : Component
{
}
