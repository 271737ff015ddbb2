using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>How a stored key is read back.</summary>
public enum StateKeyRule
{
    /// <summary>A 32-bit integer.</summary>
    Int,
    /// <summary>A 32-bit float.</summary>
    Float,
    /// <summary>A text.</summary>
    Text,
    /// <summary>An integer flag that reads true only when it holds exactly 1.</summary>
    FlagOne,
    /// <summary>An integer flag that reads true for any value but 0.</summary>
    FlagNonZero,
}
