using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>The four upgradeable stats of a bike.</summary>
public enum UpgradeStat { Speed, Brakes, Handling, Acceleration }
