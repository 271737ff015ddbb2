/*
 * Lets StuntBot drive a player car without any input from the test. One test follows it through a
 * line of nodes to the finish trigger; the other blocks its way and waits for WrongTurnAlert to
 * put it back. Both set the nodes on a PositionManager, register the car's PathController with it
 * and only then add the bot.
 */
using Lanesplit.Engine;
using Lanesplit.Stunt;

namespace Lanesplit.Tests.Stunt;

/// <summary>The unattended driver.</summary>
public sealed class StuntBotTests
{
    [Fact]
    public void The_bot_drives_a_bending_path_node_by_node_to_the_finish()
    {
        CarController_QJ car = null!;
        var nodes = new Transform[6];
        using var track = new HoverTrack(_ =>
        {
            HoverTrack.Ground(0f, -50f, 600f, width: 400f);
            var pm = new GameObject("Positions").AddComponent<PositionManager>();
            // The path swings 40 m to the right and back.
            for (int i = 0; i < nodes.Length; i++)
            {
                // For i from 0 to 5 this gives x = 0, 20, 40, 40, 20, 0, with z going from 60 to
                // 410 in steps of 70.
                float x = i is 2 or 3 ? 40f : i == 1 || i == 4 ? 20f : 0f;
                var n = HoverTrack.Trigger(StuntTags.Node, new Vector3(x, 2f, 60f + 70f * i), new Vector3(24f, 6f, 2f), "Node " + i);
                n.AddComponent<Node>();
                nodes[i] = n.Transform;
            }
            pm.SetNodes(nodes);
            HoverTrack.Trigger(StuntTags.Finish, new Vector3(0f, 2f, 500f), new Vector3(60f, 6f, 2f), "Finish");
            car = HoverTrack.Player(new Vector3(0f, 1.4f, 0f));
            pm.AddCar(car.GetComponent<PathController>()!);
            car.GameObject.AddComponent<StuntBot>();
        });
        StuntRaceLink.Nitrous = 1f;
        bool nitro = false;
        // The run ends when the car's object goes inactive. Nitro is sampled at each step because
        // it may be off again by then.
        Assert.True(track.Host.RunUntil(() =>
        {
            nitro |= car.isNosEnabled;
            return !car.GameObject.ActiveSelf;
        }, 60 * 90), $"car at {car.Transform.Position}, node {car.path!.CurrentNodeIndex}");
        // With six nodes both values must read 5, the last index, once the car has finished.
        Assert.Equal(nodes.Length - 1, car.path!.CurrentNodeIndex);
        Assert.Equal(nodes.Length - 1, car.NumberOfNodesCovered);
        Assert.True(nitro, "the bot used its nitro");
    }

    public enum Trap { Wall, Drop }

    [Theory]
    [InlineData(Trap.Wall)] // pressed against a wall across the road
    [InlineData(Trap.Drop)] // the road ends over a void: the car falls without end
    public void A_car_held_by_a_wall_or_fallen_off_the_track_is_put_back(Trap trap)
    {
        CarController_QJ car = null!;
        using var track = new HoverTrack(_ =>
        {
            // The drop ends the ground at z = 80; the wall stands at the same z and is as wide as
            // the ground, 40 m, so there is no way round. The single node at z = 300 lies beyond
            // both.
            HoverTrack.Ground(0f, -50f, trap == Trap.Drop ? 80f : 400f);
            if (trap == Trap.Wall)
            {
                var wall = new GameObject("Wall");
                wall.Transform.Position = new Vector3(0f, 1f, 80f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(40f, 2f, 0.6f);
            }
            var pm = new GameObject("Positions").AddComponent<PositionManager>();
            var node = HoverTrack.Trigger(StuntTags.Node, new Vector3(0f, 2f, 300f), new Vector3(24f, 6f, 2f), "Node 0");
            node.AddComponent<Node>();
            pm.SetNodes([node.Transform]);
            car = HoverTrack.Player(new Vector3(0f, 1.4f, 0f));
            pm.AddCar(car.GetComponent<PathController>()!);
            car.GameObject.AddComponent<StuntBot>();
        });
        var alert = car.GetComponent<WrongTurnAlert>()!;
        Assert.True(track.Host.RunUntil(() => alert.Respawns > 0, 60 * 20), $"car at {car.Transform.Position}, speed {car.speed}");
    }
}
