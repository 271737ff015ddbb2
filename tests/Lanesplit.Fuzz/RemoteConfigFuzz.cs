using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;
using Lanesplit.Hosting;
using Lanesplit.Platform.RemoteConfig;
using RC = Lanesplit.Core.RemoteConfigManager_Firebase;

namespace Lanesplit.Fuzz;

/// <summary>Hostile remote-configuration answers: the fetch fails with a line or gives values, and typed reads never throw.</summary>
public sealed class RemoteConfigFuzz : IDisposable
{
    private readonly LogWatch log = new();
    private readonly string dir = Fuzz.Temp("remote");
    private readonly RemoteConfigStandIn sdk = new();
    private string SourceFile => Path.Combine(dir, "answer.json");

    public RemoteConfigFuzz()
    {
        sdk.Source = SourceFile;
        RemoteConfigSdk.Current = sdk;
    }

    public void Dispose()
    {
        RemoteConfigSdk.Current = null!;
        log.Dispose();
        Fuzz.TryDelete(dir);
    }

    /// <summary>Fetches <paramref name="answer"/>; null when the fetch failed.</summary>
    private Dictionary<string, string>? Fetch(string answer, bool freshLog = true)
    {
        answer = Malformed.AsRead(answer);
        File.WriteAllBytes(SourceFile, System.Text.Encoding.UTF8.GetBytes(answer));
        // A caller that looks for a line logged only once in a run passes false, so that lines
        // from earlier fetches stay searchable.
        if (freshLog) log.Lines.Clear();
        var fetch = sdk.FetchAsync(TimeSpan.Zero);
        // Waits on the handle because Task.Wait would throw the fetch's own exception here, before
        // the code below can sort it.
        if (!((IAsyncResult)fetch).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(10))) throw new Xunit.Sdk.XunitException("the fetch never completed");
        if (fetch.IsFaulted)
        {
            // GetBaseException unwraps the task's AggregateException. Bad content and file trouble
            // are the accepted ways to fail; any other type, such as a NullReferenceException,
            // fails the test.
            if (fetch.Exception!.GetBaseException() is not (InvalidDataException or IOException))
                throw new Xunit.Sdk.XunitException("the fetch failed with an unexpected " + fetch.Exception.GetBaseException().GetType().Name, fetch.Exception);
            if (!log.Any(LogLevel.Warning, "RemoteConfig stand-in:")) throw new Xunit.Sdk.XunitException("the fetch failed without a word");
            return null;
        }
        Assert.True(sdk.ActivateAsync().Result);
        // The served values as the stand-in read them from the file (a leading byte-order mark is the
        // file's encoding, not part of the text).
        return RemoteConfigStandIn.ParseObject(File.ReadAllText(SourceFile));
    }

    [Fact]
    public void A_damaged_answer_fails_the_fetch_with_a_line_or_every_value_reads_as_served()
    {
        // The shipped answer is the starting text, so the edits fall on the keys and value shapes
        // that the game really serves.
        string valid = File.ReadAllText(Path.Combine(Fuzz.ShippedContent, RemoteConfigStandIn.DefaultFileName));
        Fuzz.Check(Malformed.Json(valid), m =>
        {
            var served = Fetch(m.Text);
            if (served is null) return;
            foreach (var (key, text) in served)
            {
                var v = sdk.GetValue(key);
                if (v.Source != ValueSource.RemoteValue || v.StringValue != text) throw new Xunit.Sdk.XunitException($"'{key}' reads '{v.StringValue}', served '{text}'");
                // Each view is wrapped in a delegate so that its conversion runs inside the try,
                // and one that throws does not keep the next from being tried.
                foreach (Func<object> view in new Func<object>[] { () => v.LongValue, () => v.DoubleValue, () => v.BooleanValue })
                {
                    try { view(); }
                    catch (FormatException) { /* the documented answer of a view that does not fit */ }
                }
            }
        }, iterations: 1000);
    }

    [Fact]
    public void A_served_value_that_does_not_fit_its_type_reads_as_empty_with_a_line()
    {
        using var host = new FuzzHost();
        RC rc = null!;
        host.Load(_ =>
        {
            rc = new GameObject("RemoteConfig").AddComponent<RC>();
            rc.isAutoInitilized = false;
        });
        // No answer has been written to SourceFile yet, so the manager has to become ready without
        // one. It is set up once and serves the whole run.
        rc.InitializeFirebaseRemoteConfig();
        Assert.True(host.Host.RunUntil(() => rc.IsReady, 600));

        Fuzz.Check(Malformed.HostileValue, value =>
        {
            // A misfit is logged once per key, type and value in a run, so the whole run's log is searched.
            // Not JSON (NaN) is served as a text instead.
            if (Fetch("{\"k\": " + value + "}", freshLog: false) is null)
                Assert.NotNull(Fetch("{\"k\": " + System.Text.Json.JsonSerializer.Serialize(value) + "}", freshLog: false));
            var served = sdk.GetValue("k");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.Long, out long l);
            Expect(served, () => served.LongValue, l, 0L, "Long");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.Double, out double d);
            Expect(served, () => served.DoubleValue, d, 0.0, "Double");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.Boolean, out bool b);
            Expect(served, () => served.BooleanValue, b, false, "Boolean");
            rc.GetRemoteConfig("k", RC.RemoteConfig_Type.String, out string s);
            Assert.Equal(served.StringValue, s);
        }, iterations: 1000);
    }

    /// <summary>
    /// Uses the SDK's view as the reference for the manager's read. If the view gives a value, the
    /// manager must have returned the same one. If it throws FormatException, the manager must have
    /// returned the empty value and logged the exception's message: "-1" read as Boolean gives
    /// False and "'k' does not read as Boolean ('-1' is not a boolean)".
    /// </summary>
    private void Expect<T>(ConfigValue served, Func<T> view, T read, T empty, string type)
    {
        T wanted;
        try { wanted = view(); }
        catch (FormatException e)
        {
            Assert.Equal(empty, read);
            if (!log.Any(LogLevel.Warning, $"'k' does not read as {type} ({StoredText.ForLog(e.Message)})")) throw new Xunit.Sdk.XunitException($"'{served.StringValue}' read as {type} gave {read} without a word:\n{log.Dump()}");
            return;
        }
        // Assert.Equal treats NaN as equal to itself, so a Double view that yields NaN can still
        // match.
        Assert.Equal(wanted, read);
    }
}
