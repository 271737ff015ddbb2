using System.Reflection;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.SceneSetup;
using Lanesplit.Tests.Core;

namespace Lanesplit.Tests.Scenes;

/// <summary>One scene of the census: a build index of the motorbike game or of the stunt game, with
/// what the player chose before it loaded (the mode scene 5 plays, the environment, the stunt mode).</summary>
public sealed record CensusScene(string Name, int Index, bool Stunt = false, Action? Prepare = null);

/// <summary>A hook the census checks while its scene is awake: <paramref name="Connected"/> tells
/// whether the game itself joined it up. A pending hook carries the fault that keeps it apart.</summary>
public sealed record CensusHook(string Scene, string Name, Func<bool> Connected, string? Fault = null);

/// <summary>What one woken scene held: every component type seen (the kept scene's included) and
/// the answer of each of its hooks.</summary>
public sealed class CensusTake
{
    public HashSet<Type> Types { get; } = new();
    public Dictionary<string, bool> Hooks { get; } = new();
    public string? Failure { get; set; }
}

/// <summary>
/// Builds every scene once, headless, lets it wake and run for a few seconds (the bike spawns, the
/// race grid forms, the splash hands over), and records what it held. The census's tests read it.
/// </summary>
public sealed class SceneCensus
{
    public const int Frames = 600;
    public const int SampleEvery = 30;

    public static readonly Assembly Game = typeof(GameState).Assembly;

    public static readonly CensusScene[] Scenes =
    [
        new("splash", GameScenes.Splash),
        new("menu", GameScenes.MainMenu),
        new("endless", RunScenes.Endless),
        new("endless sci-fi", RunScenes.Endless, Prepare: () => GameState.CurrentEnvironment = GameState.Environment.SciFi),
        new("endless desert", RunScenes.Endless, Prepare: () => GameState.CurrentEnvironment = GameState.Environment.Desert),
        new("endless industry", RunScenes.Endless, Prepare: () => GameState.CurrentEnvironment = GameState.Environment.Industry),
        new("challenge", RunScenes.Challenge),
        new("time trial", RunScenes.TimeTrial),
        new("race", RunScenes.Racing),
        new("island", RunScenes.Racing, Prepare: () => Choose("island")),
        new("angle jump", RunScenes.Racing, Prepare: () => Choose("anglejump")),
        new("world tour", RunScenes.WorldTour),
        new("garage check", GarageCheckScene.BuildIndex),
        new("demo", GameScenes.Demo),
        new("render check", GameScenes.RenderCheck),
        new("render looks", GameScenes.RenderLooks),
        new("analytics debug", DebugScene.BuildIndex),
        new("ads test", AdsTestScene.BuildIndex),
        new("leaderboard test", LeaderboardTestScene.BuildIndex),
        new("stunt splash", 0, Stunt: true),
        new("stunt menu", 1, Stunt: true),
        new("stunt race", 2, Stunt: true, Prepare: () => global::Lanesplit.Stunt.StuntLaunch.Prepare(1, false)),
        new("stunt angle", 2, Stunt: true, Prepare: () => global::Lanesplit.Stunt.StuntLaunch.Prepare(1, false, "angle")),
        new("stunt mega ramp", 2, Stunt: true, Prepare: () => global::Lanesplit.Stunt.StuntLaunch.Prepare(1, false, "megaramp")),
        new("stunt island", 2, Stunt: true, Prepare: () => global::Lanesplit.Stunt.StuntLaunch.Prepare(1, false, "island")),
        new("stunt free", 2, Stunt: true, Prepare: () => global::Lanesplit.Stunt.StuntLaunch.Prepare(1, false, "free")),
    ];

    private static void Choose(string mode)
    {
        global::Lanesplit.Modes.Island.IslandRuns.Choose(mode, out var m);
        GameState.GameMode = m;
    }

    public IReadOnlyDictionary<string, CensusTake> Takes { get; }

    public SceneCensus()
    {
        var hooks = CensusTables.ConnectedHooks.Concat(CensusTables.PendingHooks).ToLookup(h => h.Scene);
        var takes = new Dictionary<string, CensusTake>();
        foreach (var scene in Scenes) takes[scene.Name] = Take(scene, hooks[scene.Name]);
        Takes = takes;
    }

    private static CensusTake Take(CensusScene scene, IEnumerable<CensusHook> hooks)
    {
        var take = new CensusTake();
        using var t = new GameTestHost();
        try
        {
            var scenes = t.Host.Engine.SceneSystem;
            if (scene.Stunt) StuntScenes.RegisterAll(scenes);
            else GameScenes.RegisterAll(scenes);
            scene.Prepare?.Invoke();
            t.Host.LoadScene(scene.Index);
            for (int frame = 0; frame <= Frames; frame += SampleEvery)
            {
                foreach (var c in EngineObject.FindAllOfType<Component>(includeInactive: true)) take.Types.Add(c.GetType());
                // As the headless game does, each frame waits for the catalogue's loads on other threads
                // (the riders, the tour's bike), so a loaded machine sees the same scene as an idle one.
                for (int i = 0; i < SampleEvery; i++)
                {
                    BackgroundWork.WaitIdle(TimeSpan.FromSeconds(30));
                    t.Step();
                }
            }
            foreach (var hook in hooks) take.Hooks[hook.Name] = hook.Connected();
        }
        catch (Exception e)
        {
            take.Failure = e.ToString();
        }
        return take;
    }

    /// <summary>A component type of the game by its name (the census tables name types, so they stay
    /// short); throws for a name that is not one component type.</summary>
    public static Type Component(string name)
    {
        var found = ComponentTypes.Where(x => x.Name == name).ToList();
        return found.Count == 1 ? found[0] : throw new ArgumentException($"'{name}' names {found.Count} component types of the game");
    }

    /// <summary>Every component type of the game a scene could place.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } = Game.GetTypes()
        .Where(x => typeof(Component).IsAssignableFrom(x) && !x.IsAbstract && !x.ContainsGenericParameters).ToList();

    /// <summary>Whether <paramref name="button"/>'s click reaches a component of type <typeparamref name="T"/>.</summary>
    public static bool ClickReaches<T>(Button? button)
    {
        if (button is null) return false;
        var e = button.OnClick;
        foreach (var name in new[] { "runtime", "persistent" })
        {
            if (typeof(UiEvent).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(e) is not Action[] listeners) continue;
            if (listeners.Any(l => l.Target is T)) return true;
        }
        return false;
    }

    /// <summary>Whether a delegate of <paramref name="hook"/> is a method of (or bound to an object of)
    /// one of the named types.</summary>
    public static bool HeardBy(Delegate? hook, params string[] listeners) =>
        hook?.GetInvocationList().Any(d => listeners.Contains(d.Method.DeclaringType?.Name) || listeners.Contains(d.Target?.GetType().Name)) ?? false;

    /// <summary>Whether any method of the game outside <paramref name="owner"/> (and the types it nests)
    /// writes the static field: a counter only its owner reads and resets is raised by nothing.</summary>
    public static bool WrittenOutside(Type owner, string field)
    {
        var f = owner.GetField(field, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            ?? throw new ArgumentException($"{owner.Name} has no static field {field}");
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Game.GetTypes())
        {
            if (Nests(owner, type)) continue;
            foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (method.GetMethodBody()?.GetILAsByteArray() is not { } il) continue;
                for (int i = 0; i + 4 < il.Length; i++)
                {
                    // stsfld (0x80) and ldsflda (0x7F, as ++ and += on a static compile to) followed by the field's token
                    if (il[i] is not (0x80 or 0x7F)) continue;
                    int token = BitConverter.ToInt32(il, i + 1);
                    if (token >> 24 != 0x04) continue; // a field of this assembly
                    try
                    {
                        if (type.Module.ResolveField(token) == f) return true;
                    }
                    catch (ArgumentException) { }
                }
            }
        }
        return false;
    }

    private static bool Nests(Type owner, Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t == owner) return true;
        return false;
    }
}
