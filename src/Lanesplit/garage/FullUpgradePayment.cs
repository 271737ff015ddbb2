using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>What settles a full upgrade: a free upgrade when one is held, else the coin price; or
/// nothing more, once a rewarded ad paid for it.</summary>
public enum FullUpgradePayment { FreeUpgradeOrCoins, RewardedAd }
