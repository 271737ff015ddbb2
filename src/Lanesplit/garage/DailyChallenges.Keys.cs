using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>The daily challenges' shared flag (the data asset itself comes with the daily systems).</summary>
public partial class DailyChallenges
{
    public const string DailyChallengeActiveKey = "DailyChallengeActive";
}
