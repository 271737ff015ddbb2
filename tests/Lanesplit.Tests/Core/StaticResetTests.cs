using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Tests.Ride;
using Lanesplit.Ride;
using Lanesplit.SceneSetup;
using GameMode = Lanesplit.Ride.HR_GamePlayHandler.GameMode;

namespace Lanesplit.Tests.Core;

/// <summary>
/// Every static of the game that a run can change is back at its first value once the host that ran
/// it is disposed, so one test (or one engine) never leaks into the next. Process-wide caches of
/// content built in code are listed below with why they may stay.
/// </summary>
public sealed class StaticResetTests
{
    // Caches of content that every engine shares: filled on first use, never changed by a run.
    private static readonly HashSet<string> SharedCaches = new(StringComparer.Ordinal)
    {
        "RunTally.hooked",            // the run figures join every report of the process once
        "ResultsWallet.hooked",       // so do the payout figures
        "BikeTemplates.registered",   // the bike templates are registered once per process
    };

    private static IEnumerable<FieldInfo> GameStatics() =>
        typeof(GameServices).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.IsGenericTypeDefinition && !(t.DeclaringType?.IsDefined(typeof(CompilerGeneratedAttribute), false) ?? false))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsDefined(typeof(CompilerGeneratedAttribute), false) && !f.Name.Contains('<', StringComparison.Ordinal))
            .Where(f => !SharedCaches.Contains(f.DeclaringType!.Name + "." + f.Name));

    /// <summary>A comparable picture of a static's state: value types by value, references by
    /// identity-free shape (null, or the item count of a collection, or "set").</summary>
    private static string Picture(FieldInfo f)
    {
        object? v = f.GetValue(null);
        return v switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            Delegate => "delegate",
            ICollection c => "count " + c.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ when f.FieldType.IsValueType => v.ToString() ?? "",
            _ when f.IsInitOnly => "readonly",
            _ => "set",
        };
    }

    [Fact]
    public void A_disposed_host_leaves_every_game_static_as_it_found_it()
    {
        var fields = GameStatics().ToArray();
        foreach (var t in fields.Select(f => f.DeclaringType!).Distinct()) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
        // A first host fills the shared caches; what it leaves behind is the baseline.
        using (var warm = new GameTestHost()) { }
        var before = fields.ToDictionary(f => f, Picture);

        using (var ride = new RideHost(GameMode.WorldTourMode, autoplay: true))
        {
            ride.StartRace();
            ride.Advance(5f);
            ride.Run.PauseResume();
            ride.Step(2);
            ride.Run.ReloadScene();
            ride.Advance(1f);
        }
        using (var game = new GameTestHost())
        {
            GameScenes.RegisterAll(game.Host.Engine.SceneSystem);
            RunWorld.Builder = RideHost.FlatGround;
            game.Host.LoadScene(RunScenes.Challenge);
            game.Host.Advance(2f);
        }

        var changed = fields.Where(f => Picture(f) != before[f])
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}: {before[f]} -> {Picture(f)}").ToArray();
        Assert.True(changed.Length == 0, "statics not reset by the host's dispose:\n" + string.Join("\n", changed));
    }
}
