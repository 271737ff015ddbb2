/*
 * Checks the light helpers of the road on a headless host: the projector that paints a headlight's
 * pool, and the copying of lightmap settings from one object tree to another. The pool's values
 * are tested by calling Apply directly, while its switching off and its own material need frames
 * to pass, since the component does that work itself as the host steps.
 */
using Lanesplit.Engine;
using Lanesplit.Ride.World;

namespace Lanesplit.Tests.Ride;

public sealed class BatchLightsTests
{
    /// <summary>
    /// The far clip is a fifth of the range, held between 10 and 40: 125 gives 25, 400 would give
    /// 80 and stops at 40, and 10 would give 2 and is raised to 10. The field of view falls from 40
    /// to 30 across that span, so 25, halfway, gives 35. At night the red is a quarter of the
    /// intensity; by day an intensity of 1 gives 0.05.
    /// </summary>
    [Theory]
    // range, intensity, day -> colour (red), far clip, field of view
    [InlineData(50f, 1f, true, 0.05f, 10f, 40f)]
    [InlineData(50f, 2f, false, 0.5f, 10f, 40f)]
    [InlineData(125f, 1f, false, 0.25f, 25f, 35f)]
    [InlineData(400f, 1f, true, 0.05f, 40f, 30f)]
    [InlineData(10f, 1f, true, 0.05f, 10f, 40f)]
    public void The_headlight_pool_follows_its_lamp(float range, float intensity, bool day, float red, float far, float fov)
    {
        using var host = new HeadlessHost();
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        lamp.Color = Color.White;
        lamp.Range = range;
        lamp.Intensity = intensity;
        var pool = new GameObject("Pool", lamp.Transform).AddComponent<Projector>();
        pool.Material = new Material(Color.White, "pool");
        HR_HeadlightProjector.Apply(pool, lamp, day);
        Assert.Equal(red, pool.Material.Color.R, 3);
        Assert.Equal(far, pool.FarClipPlane, 3);
        Assert.Equal(fov, pool.FieldOfView, 3);
    }

    [Fact]
    public void A_lamp_that_is_off_switches_its_pool_off_and_the_pool_keeps_its_own_material()
    {
        using var host = new HeadlessHost();
        var lamp = new GameObject("Lamp").AddComponent<Light>();
        var shared = new Material(Color.White, "shared");
        var go = new GameObject("Pool", lamp.Transform);
        var pool = go.AddComponent<Projector>();
        pool.Material = shared;
        // The component is not handed the lamp; the pool hangs under it in the tree. It must also
        // take its own material, or tinting one pool would change others that share it.
        go.AddComponent<HR_HeadlightProjector>();
        host.Step(2);
        Assert.NotSame(shared, pool.Material);
        Assert.True(pool.Enabled);
        lamp.Intensity = 0f;
        host.Step();
        Assert.False(pool.Enabled);
    }

    [Fact]
    public void Lightmaps_are_copied_index_by_index_and_a_short_reference_leaves_the_rest()
    {
        using var host = new HeadlessHost();
        GameObject Piece(string name, int renderers)
        {
            // The root carries no renderer, so the n-th renderer found is the n-th child, which is
            // what the copying pairs by.
            var root = new GameObject(name);
            for (int i = 0; i < renderers; i++) new GameObject(name + i, root.Transform).AddComponent<MeshRenderer>();
            return root;
        }
        var reference = Piece("Reference", 2);
        var target = Piece("Target", 3);
        var refs = reference.GetComponentsInChildren<Renderer>();
        refs[0].LightmapIndex = 4;
        refs[1].LightmapIndex = 7;
        refs[1].LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f);
        HR_SetLightmapsManually.Instance.AlignLightmaps(reference, target);
        var got = target.GetComponentsInChildren<Renderer>();
        // The third target has no partner in the reference and keeps -1, the index it started
        // with.
        Assert.Equal(new[] { 4, 7, -1 }, got.Select(r => r.LightmapIndex));
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0f), got[1].LightmapScaleOffset);
        // Reading Instance twice must give one object, and it must stand in the scene under its
        // name.
        Assert.Same(HR_SetLightmapsManually.Instance, HR_SetLightmapsManually.Instance);
        Assert.NotNull(GameObject.Find("SetLightmaps"));
    }
}
