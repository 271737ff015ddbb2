/*
 * Checks what a finished load hands out and how long it lives: prefabs, factory objects, text,
 * JSON, textures and raw bytes. Each test publishes its entries, starts the catalogue and then
 * follows handles through completion and release. Objects built from templates are tracked by
 * WakeCounter, whose static count tells woken instances from a sleeping template. Checks that
 * something was destroyed come after a host step that follows the release.
 */
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Engine.Tests.AssetCatalogue;

/// <summary>
/// Counts Awake calls over all instances. The field is static and outlives a test, so the test
/// class sets it to zero in its constructor.
/// </summary>
public sealed class WakeCounter : Component
{
    public static int Awakes;
    protected internal override void Awake() => Awakes++;
}

/// <summary>
/// Serves as both a factory result and a JSON target; the JSON names "speed" and "name" are lower
/// case and must still fill these fields.
/// </summary>
public sealed class BikeSettings
{
    public float Speed;
    public string Name = "";
}

public sealed class CatalogueLoadTests : CatalogueTestBase
{
    public CatalogueLoadTests() => WakeCounter.Awakes = 0;

    [Fact]
    public void Code_built_templates_load_through_the_catalogue_and_instances_leave_with_their_handles()
    {
        // The name has to equal the one in the "bike_prefab" descriptor, which is how the entry
        // finds its builder.
        Prefab.Register("TestBike", () =>
        {
            var go = new GameObject("TestBike");
            go.AddComponent<WakeCounter>();
            return go;
        });
        // Registered under the entry's own key, since the "gear" descriptor names no template.
        Catalogue.RegisterFactory("gear", () => new BikeSettings { Speed = 3 });
        Publish(b => b.AddDescriptor("bike_prefab", "TestBike", "bikes").AddDescriptor("gear", null));
        Init();
        var stage = new GameObject("Stage");

        var inst = Done(Catalogue.InstantiateAsync("bike_prefab", stage.Transform));
        Assert.Equal(AsyncStatus.Succeeded, inst.Status);
        var bike = inst.Result!;
        Assert.Same(stage.Transform, bike.Transform.Parent);
        // One wake belongs to the instance. Had the template been woken as well, this would be 2.
        Assert.Equal(1, WakeCounter.Awakes);

        // Loaded as an object, a template is one shared, never-woken object that copies are built from.
        var t1 = Done(Catalogue.LoadAssetAsync<GameObject>("bike_prefab"));
        var t2 = Catalogue.LoadAssetAsync<GameObject>("bike_prefab");
        // No step is needed for the second load, because the first one is still held.
        Assert.True(t2.IsDone);
        Assert.Same(t1.Result, t2.Result);
        Assert.False(t1.Result!.ActiveInHierarchy);
        Assert.Equal(1, WakeCounter.Awakes);
        var copy = EngineObject.Instantiate(t1.Result, Vector3.One, Quaternion.Identity);
        Assert.NotNull(copy);
        Assert.Equal(2, WakeCounter.Awakes);

        Assert.True(Catalogue.Release(inst));
        Host.Step();
        // The local still refers to an object, so this holds only through the engine's own
        // equality, which counts a destroyed object as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(bike == null);
        Assert.True(copy != null); // a plain copy is the game's to destroy

        Catalogue.Release(t1);
        Host.Step();
        Assert.True(t2.Result != null); // still held by t2
        Catalogue.Release(t2);
        Host.Step();
        Assert.True(t2.Result == null);

        var gear = Done(Catalogue.LoadAssetAsync<BikeSettings>("gear"));
        Assert.Equal(3f, gear.Result!.Speed);
        // Asking for the wrong type must fail with a message that names it, even though "gear"
        // itself has just loaded.
        var wrong = Done(Catalogue.LoadAssetAsync<Texture2D>("gear"));
        Assert.Equal(AsyncStatus.Failed, wrong.Status);
        Assert.Contains("not a Texture2D", wrong.OperationException!.ToString());
        Catalogue.UnregisterFactory("gear");
    }

    [Fact]
    public void Files_load_as_text_json_png_and_bytes_and_a_reference_tracks_its_own_load()
    {
        var png = new Texture2D(4, 2, Color.Blue).EncodeToPng();
        var m = Publish(b => b
            .AddBytes("note", "txt/note.txt", Encoding.UTF8.GetBytes("\uFEFFride safe"))
            .AddBytes("settings", "cfg/bike.json", Encoding.UTF8.GetBytes("{\"speed\": 12.5, \"name\": \"Comet\"}"))
            .AddBytes("flag", "img/flag.png", png));
        Init();

        // The file begins with a byte order mark, which must not reach the text.
        Assert.Equal("ride safe", Done(Catalogue.LoadAssetAsync<string>("note")).Result);
        var tex = Done(Catalogue.LoadAssetAsync<Texture2D>("flag")).Result!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // The same entry loaded as bytes gives the file exactly as stored, not the decoded texture
        // encoded again.
        Assert.Equal(png, Done(Catalogue.LoadAssetAsync<byte[]>("flag")).Result);

        var reference = new AssetReference(m.FindKey("settings")!.Guid);
        Assert.Equal("[" + reference.AssetGUID + "]", reference.ToString());
        var h = reference.LoadAssetAsync<BikeSettings>();
        Assert.True(reference.IsValid());
        Assert.Null(reference.Asset); // still loading
        Done(h);
        var settings = Assert.IsType<BikeSettings>(reference.Asset);
        Assert.Equal((12.5f, "Comet"), (settings.Speed, settings.Name));
        Assert.Same(h, reference.LoadAssetAsync<BikeSettings>()); // no second load while valid

        reference.ReleaseAsset();
        Assert.False(reference.IsValid());
        Assert.Null(reference.Asset);
        // The reference handed out its own handle, so releasing the asset also ends the one held
        // here.
        Assert.False(h.IsValid());
    }

    [Fact]
    public void Releasing_many_handles_goes_on_past_bad_ones()
    {
        Publish(b => b.AddBytes("a", "a.bin", Bytes(10, 1)).AddBytes("b", "b.bin", Bytes(10, 2)).AddBytes("c", "c.bin", Bytes(10, 3)));
        Init();
        var a = Done(Catalogue.LoadAssetAsync<byte[]>("a"));
        var b = Done(Catalogue.LoadAssetAsync<byte[]>("b"));
        var c = Done(Catalogue.LoadAssetAsync<byte[]>("c"));
        var failed = Done(Catalogue.LoadAssetAsync<byte[]>("missing"));
        // Released early, so that the list below contains a handle that is no longer valid.
        Assert.True(Catalogue.Release(b));

        int released = Catalogue.ReleaseAll(new AsyncHandle?[] { a, b, null, failed, c });
        // Five items go in; the null and the already released b are passed over without stopping
        // the rest. A failed load still counts, because its handle has to be released too.
        Assert.Equal(3, released); // a, the failed one, c
        Assert.False(a.IsValid() || b.IsValid() || c.IsValid() || failed.IsValid());
        Assert.False(Catalogue.Release(a));
        Assert.True(Logged(LogLevel.Warning, "not valid"));
    }

    [Fact]
    public void Handles_complete_on_the_main_thread_and_waiting_on_it_does_not_lock_up()
    {
        Publish(b => b.AddBytes("x", "x.bin", Bytes(5_000, 1)).AddBytes("y", "y.bin", Bytes(5_000, 2)));
        Init();
        // The delay keeps the load unfinished while the two callbacks are being attached.
        CatalogueSettings.LatencyMs = 30;

        int thread = -1, typedCalls = 0, typelessCalls = 0;
        var h = Catalogue.LoadAssetAsync<byte[]>("x");
        h.Completed += _ => { thread = Environment.CurrentManagedThreadId; typedCalls++; };
        ((AsyncHandle)h).Completed += _ => typelessCalls++;
        Done(h);
        Assert.Equal(Host.Engine.MainThreadId, thread);
        Assert.Equal((1, 1), (typedCalls, typelessCalls));
        h.Completed += _ => typedCalls++; // added after the end: runs at once
        Assert.Equal(2, typedCalls);

        var blocking = Catalogue.LoadAssetAsync<byte[]>("y");
        int frame = Host.Frame;
        var bytes = blocking.WaitForCompletion();
        // An unchanged frame number shows that the wait ended without the host stepping, although
        // completion normally arrives on this same thread.
        Assert.Equal(frame, Host.Frame);
        Assert.True(blocking.IsDone);
        Assert.Equal(5_000, bytes!.Length);
    }

    [Fact]
    public void A_routine_can_wait_for_a_handle()
    {
        Publish(b => b.AddBytes("r", "r.bin", Bytes(100, 1)));
        Init();
        var go = new GameObject("waiter");
        var waiter = go.AddComponent<HandleWaiter>();
        // A Length of zero or more counts as finished, so the waiter must begin below zero, or the
        // pumping would stop before the 100 bytes are read.
        Assert.True(Lanesplit.Engine.Tests.Net.Pump.Until(Host, () => waiter.Length >= 0));
        Assert.Equal(100, waiter.Length);
    }
}
