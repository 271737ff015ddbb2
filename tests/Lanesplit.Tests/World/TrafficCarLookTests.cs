using Lanesplit.Engine;
using Lanesplit.Ride.Traffic;
using Lanesplit.Ride.World.Content;

namespace Lanesplit.Tests.World;

/// <summary>
/// A traffic car draws its painted body, trim and unlit lamps as one mesh (the paint and the
/// trim in two ranges, as the night tints the trim's material and not the paint); a lamp's own renderer
/// shows only while the lamp is lit. The dim look baked into the body is the lamp blended over the
/// surface behind it, as the lamp used to be drawn; a lamp standing clear of the body has nothing
/// to be baked over and keeps drawing itself.
/// </summary>
public sealed class TrafficCarLookTests
{
    private static List<MeshRenderer> Lamps(HR_TrafficCar car)
        => [car.headLampGlow!, car.brakeLampGlow!, car.leftSignalGlow!, car.rightSignalGlow!];

    [Fact]
    public void A_car_draws_its_dim_lamps_within_its_body_and_a_lit_lamp_over_it()
    {
        using var host = new HeadlessHost(seed: 2);
        var go = TrafficCarTemplates.Create("Sedan", CarStyle.Sedan);
        var car = go.GetComponent<HR_TrafficCar>()!;
        // Body (with trim and dim lamps), two axles, four lamps.
        Assert.Equal(7, go.GetComponentsInChildren<MeshRenderer>().Count);
        foreach (var lamp in Lamps(car)) Assert.True(lamp.SharedMaterial!.DrawsNothing, $"{lamp.GameObject.Name} draws while off");

        // The head lamp's face in the shell shows the lamp at 18 % over the paint of the body's front.
        var shellRenderer = go.Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!;
        var shell = shellRenderer.Mesh!;
        // The paint is never tinted; the trim keeps the scenery's material, which the night tints.
        Assert.Equal(2, shell.SubMeshCount);
        Assert.Same(WorldMaterials.CarBody, shellRenderer.MaterialForSubMesh(0));
        Assert.Same(WorldMaterials.Scenery, shellRenderer.MaterialForSubMesh(1));
        var v = shell.Vertices;
        int top = 0, lampFace = 0;
        var lampCentre = car.headLampGlow!.Mesh!.Bounds.Center;
        float best = float.MaxValue;
        for (int i = 0; i < v.Length; i++)
        {
            if (v[i].Y > v[top].Y) top = i;
            float d = Vector3.Distance(v[i], lampCentre with { Z = car.headLampGlow.Mesh.Bounds.Max.Z });
            if (d < best) { best = d; lampFace = i; }
        }
        var paint = shell.Colors[top];
        var shown = shell.Colors[lampFace];
        var full = car.headLampColor;
        Assert.Equal(full.R * 0.0324f + paint.R * 0.82f, shown.R, 3);
        Assert.Equal(full.G * 0.0324f + paint.G * 0.82f, shown.G, 3);
        Assert.Equal(full.B * 0.0324f + paint.B * 0.82f, shown.B, 3);

        var brake = car.brakeLampGlow!.SharedMaterial!;
        brake.Color = Color.Lerp(car.brakeLampColor * 0.22f, car.brakeLampColor, 1f);
        Assert.False(brake.DrawsNothing);
        // Drawn after the opaque scene, over the body's copy of the same boxes.
        Assert.True(brake.IsTransparent);
        brake.Color = Color.Lerp(car.brakeLampColor * 0.22f, car.brakeLampColor, 0f);
        Assert.True(brake.DrawsNothing);
    }

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Van")]
    [InlineData("Truck")]
    [InlineData("Bus")]
    [InlineData("HoverVan")]
    public void A_restarted_scenes_cars_take_the_shells_the_scene_before_baked(string styleName)
    {
        var style = Enum.Parse<CarStyle>(styleName);
        using var host = new HeadlessHost(seed: 2);
        var runs = new List<List<Mesh>>();
        host.Scene(7, "Run", _ => runs.Add(Enumerable.Range(0, 4)
            .Select(_ => TrafficCarTemplates.Create(styleName, style).Transform.Find("Body")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!)
            .ToList()));
        host.LoadScene(7);
        host.LoadScene(7);

        Assert.Equal(2, runs.Count);
        // Neighbours still differ within a scene; the restart's cars are painted as the first run's were.
        Assert.Equal(4, runs[0].Distinct().Count());
        Assert.Equal(runs[0], runs[1]);
    }

    [Fact]
    public void The_hover_cars_lamps_above_its_low_body_keep_drawing_while_dim()
    {
        using var host = new HeadlessHost(seed: 2);
        var car = TrafficCarTemplates.Create("Hover", CarStyle.Hover).GetComponent<HR_TrafficCar>()!;
        foreach (var lamp in Lamps(car)) Assert.False(lamp.SharedMaterial!.DrawsNothing, $"{lamp.GameObject.Name} is baked over nothing");
    }
}
