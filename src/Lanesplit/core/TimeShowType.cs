using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Number format of a countdown label: fixed-point with 0, 1 or 2 decimals.</summary>
public enum TimeShowType
{
    F0 = 0,
    F1 = 1,
    F2 = 2,
}
