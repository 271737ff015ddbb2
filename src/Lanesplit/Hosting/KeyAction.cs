/*
 * Tells apart the down, up and tap forms of a key press.
 */
using System.Globalization;
using Lanesplit.Engine;

namespace Lanesplit.Hosting;

public enum KeyAction { Down, Up, Tap }
