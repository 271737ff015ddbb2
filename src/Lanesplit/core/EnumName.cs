using System.Collections.Concurrent;

namespace Lanesplit.Core;

/// <summary>The names of an enum's values, each made once: an enum's own <c>ToString</c> boxes the
/// value on every call, which the ride's events and the ads' analytics do many times a run.</summary>
public static class EnumName<T> where T : struct, Enum
{
    private static readonly ConcurrentDictionary<T, string> names = Named();

    /// <summary>Every declared value is named when the type is first used, so a value's first use
    /// (an ad's first load answer mid-ride) makes nothing.</summary>
    private static ConcurrentDictionary<T, string> Named()
    {
        var all = new ConcurrentDictionary<T, string>();
        foreach (var v in Enum.GetValues<T>()) all.TryAdd(v, v.ToString());
        return all;
    }

    public static string Of(T value) => names.TryGetValue(value, out var name) ? name : names.GetOrAdd(value, static v => v.ToString());
}
