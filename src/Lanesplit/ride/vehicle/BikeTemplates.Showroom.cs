using Lanesplit.Engine;
using Lanesplit.Garage;

namespace Lanesplit.Ride.Vehicle;

public static partial class BikeTemplates
{
    /// <summary>
    /// The showroom model of bike <paramref name="index"/>: the same body, wheels, fork, lamps and
    /// seated rider as the riding model, with no physics, controller, sound or input, for the menu's
    /// stage, dressed from the saved paint, skin, gloves and helmet (its <see cref="BikeMaterials"/>).
    /// Built inactive; the caller places and shows it.
    /// </summary>
    public static GameObject BuildShowroom(int index)
    {
        var bikes = PlayerBikes.Instance?.bikes;
        var row = bikes is not null && index >= 0 && index < bikes.Length ? bikes[index] : null;
        var look = LookOf(index);
        var root = new GameObject("Showroom " + (row?.bikeName ?? "Bike"), null, active: false);
        var visual = Child(root.Transform, "Visual", Vector3.Zero);
        var vertexLit = new Material(Color.White, "Showroom Bike");
        var paint = BodyRenderers(visual, look, vertexLit);
        Renderer(visual, "Rear Wheel", WheelMesh(look, "Rear Wheel"), vertexLit, new Vector3(0f, WheelRadius, -HalfWheelbase * look.Length));
        var fork = Child(visual.Transform, "Fork", new Vector3(0f, 1.0f, HalfWheelbase * look.Length - 0.12f));
        var forkMesh = new MeshBuilder();
        var forkColour = Color.Lerp(look.Trim, Color.White, 0.3f);
        forkMesh.Add(Mesh.Box(new Vector3(0.05f, 0.72f, 0.05f)), new Vector3(0.1f, -0.34f, 0.06f), forkColour);
        forkMesh.Add(Mesh.Box(new Vector3(0.05f, 0.72f, 0.05f)), new Vector3(-0.1f, -0.34f, 0.06f), forkColour);
        forkMesh.Add(Mesh.Box(new Vector3(look.Cruiser ? 0.85f : 0.66f, 0.04f, 0.04f)), new Vector3(0f, look.Cruiser ? 0.14f : 0.06f, -0.08f), new Color(0.1f, 0.1f, 0.1f));
        Renderer(fork, "Fork Mesh", forkMesh.Build("Fork"), vertexLit, Vector3.Zero);
        Renderer(fork, "Front Wheel", WheelMesh(look, "Front Wheel"), vertexLit, new Vector3(0f, -(1.0f - WheelRadius), 0.12f));
        var lamp = new Material(new Color(1f, 0.97f, 0.85f), "Showroom Headlamp") { EmissionColor = new Color(0.9f, 0.85f, 0.7f) };
        Renderer(fork, "Headlamp", Mesh.Box(new Vector3(0.2f, 0.13f, 0.06f)), lamp, new Vector3(0f, -0.04f, 0.16f));
        var tail = new Material(new Color(0.8f, 0.05f, 0.05f), "Showroom Tail") { EmissionColor = new Color(0.6f, 0.02f, 0.02f) };
        Renderer(visual, "Tail Lamp", Mesh.Box(new Vector3(0.16f, 0.06f, 0.04f)), tail, new Vector3(0f, 0.95f, -0.82f * look.Length));
        var rig = BuildRiderFigure(visual.Transform, fork.Transform, look, index);
        AddLooks(root, index, look, paint, rig);
        return root;
    }
}
