using Lanesplit.Engine;

namespace Lanesplit.Analytics.Debug;

/// <summary>Developer panel: raises an exception that nothing catches, for crash reporting to record.</summary>
public sealed class Crashyltics_Test_Script : Component
{
    public const string TestMessage = "Test Exception please ignore";

    /// <summary>Not written.</summary>
    public Label? info;

    public static void Send_FakeCrashReport() => throw new InvalidOperationException(TestMessage);
}
