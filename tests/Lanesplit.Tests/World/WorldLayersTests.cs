/*
 * Checks which bodies a road trigger volume reports once WorldLayers.Apply has set the layers for
 * a mode. Three boxes, layered and tagged as a rider, a traffic car and a cone, move through one
 * wide trigger box while a listening component gathers the names that enter it. The sorted names
 * must match the expected string.
 */
using Lanesplit.Engine;
using Lanesplit.Ride;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.World;

/// <summary>
/// The road's trigger volumes hear the rider in every mode; traffic only where it follows the
/// waypoints (the world tour), and the loose props (cones, barrels) never.
/// </summary>
public sealed class WorldLayersTests
{
    private sealed class Ear : Component
    {
        public readonly HashSet<string> Heard = new(StringComparer.Ordinal);

        protected override void OnTriggerEnter(Collider other) => Heard.Add(other.GameObject.Name);
    }

    [Theory]
    [InlineData(false, "Rider")]
    [InlineData(true, "Rider,Traffic")]
    public void A_road_volume_hears_the_rider_traffic_only_in_the_tour_and_no_prop(bool tour, string heard)
    {
        using var host = new HeadlessHost(seed: 3);
        WorldLayers.Apply(trafficFollowsWaypoints: tour);
        var volume = new GameObject("Volume") { Layer = WorldLayers.Trigger };
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(20f, 10f, 2f);
        var ear = volume.AddComponent<Ear>();
        float x = -6f;
        foreach (var (name, layer, tag) in new[] { ("Rider", RideLayers.Vehicle, RideLayers.PlayerTag), ("Traffic", RideLayers.Traffic, RideLayers.TrafficCarTag), ("Cone", RideLayers.Fence, "Untagged") })
        {
            var go = new GameObject(name) { Layer = layer, Tag = tag };
            // x grows before it is used, so the bodies stand at -2, 2 and 6: inside the 20 m wide
            // volume and too far apart to touch.
            go.Transform.Position = new Vector3(x += 4f, 0f, -5f);
            go.AddComponent<BoxCollider>().Size = Vector3.One;
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Velocity = new Vector3(0f, 0f, 10f);
        }
        // In 1.5 s at 10 m/s they go from z -5 to 10, right through the volume at -1 to 1.
        host.Advance(1.5f);
        Assert.Equal(heard, string.Join(",", ear.Heard.Order(StringComparer.Ordinal)));
    }
}
