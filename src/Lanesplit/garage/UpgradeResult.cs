using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>How an upgrade attempt ended.</summary>
public enum UpgradeResult { Upgraded, AtTop, NotEnoughCoins, NoSuchBike, Failed }
