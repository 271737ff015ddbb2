using System.Globalization;

namespace Lanesplit.Platform.Analytics;

/// <summary>Names the SDK predefines.</summary>
public static class AnalyticsNames
{
    /// <summary>The predefined user property of the sign-up method.</summary>
    public const string UserPropertySignUpMethod = "sign_up_method";
}
