/*
 * Names two vertical overflow choices; a default-initialised value is Truncate.
 */
namespace Lanesplit.Engine;

public enum VerticalWrapMode { Truncate, Overflow }
