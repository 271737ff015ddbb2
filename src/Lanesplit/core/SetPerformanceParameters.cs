using System.Globalization;
using System.Text.RegularExpressions;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>Sets landscape orientation, the initial quality and the target frame rate (60, or 30 on the lowest device group).</summary>
public sealed class SetPerformanceParameters : Component
{
    protected override void Start()
    {
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        GraphicManager.SetInitialQuality();
        App.TargetFrameRate = EstimateDevicePerformance.GetDeviceGroup() == 0 ? 30 : 60;
    }
}
