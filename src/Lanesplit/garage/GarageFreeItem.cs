using System.Globalization;
using Lanesplit.Core;
using Lanesplit.Engine;

namespace Lanesplit.Garage;

/// <summary>The kinds of free item the garage counts.</summary>
public enum GarageFreeItem { Color, Skin, Glove, Helmet, Upgrade }
