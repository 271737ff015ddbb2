using System.Globalization;

namespace Lanesplit.Platform.Analytics;

/// <summary>One typed event parameter: a name with a 64-bit integer, a double or a text.</summary>
public sealed class Parameter
{
    public Parameter(string name, long value) { Name = name; Value = value; }
    public Parameter(string name, double value) { Name = name; Value = value; }
    public Parameter(string name, string value) { Name = name; Value = value ?? ""; }

    public string Name { get; }

    /// <summary>A <see cref="long"/>, a <see cref="double"/> or a <see cref="string"/>.</summary>
    public object Value { get; }

    public override string ToString() => Name + "=" + (Value is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : Value.ToString());
}

/// <summary>The analytics SDK as the game uses it. The dependency check may finish on any thread:
/// callers continue it on the main thread.</summary>
public interface IAnalyticsSdk
{
    Task<DependencyStatus> CheckAndFixDependenciesAsync();
    void SetAnalyticsCollectionEnabled(bool enabled);
    void SetUserProperty(string name, string value);
    void SetSessionTimeoutDuration(TimeSpan timeout);
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, string parameterName, long parameterValue);
    void LogEvent(string name, string parameterName, double parameterValue);
    void LogEvent(string name, params Parameter[] parameters);
}

/// <summary>Names the SDK predefines.</summary>
public static class AnalyticsNames
{
    /// <summary>The predefined user property of the sign-up method.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";
}

/// <summary>The SDK the game talks to: the JSON-lines stand-in by default; tests may put a fake in
/// its place. Reset when an engine is disposed.</summary>
public static class AnalyticsSdk
{
    private static IAnalyticsSdk? current;

    static AnalyticsSdk()
    {
        Engine.Engine.RegisterStaticReset(static () =>
        {
            (current as IDisposable)?.Dispose();
            current = null;
        });
    }

    public static IAnalyticsSdk Current
    {
        get => current ??= new JsonLinesAnalytics();
        set => current = value;
    }
}
