using System.Globalization;
using Lanesplit.Engine;
using Lanesplit.Menu;

namespace Lanesplit.Core;

/// <summary>One exposed mixer parameter with its normal and helmet-view values.</summary>
public sealed class HelmetSetting
{
    public string name = "";
    public float defaultValue;
    public float HelmetValue;
}
