using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Ride.World;

/// <summary>Stamps a copy of a template at every child of its object (an authoring aid).</summary>
public sealed class ObjectReplacer : Component
{
    public Prefab? Master;
    public string name = "";

    /// <summary>For each child present at the start, a copy of <see cref="Master"/> at that child's
    /// place, moved under the replacer and named <see cref="name"/> followed by its index.</summary>
    public void Replace()
    {
        if (Master is null) return;
        int count = Transform.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            var copy = Master.Instantiate(child);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.SetParent(Transform, true);
            copy.Name = name + i.ToString(CultureInfo.InvariantCulture);
        }
    }
}
