/*
 * Tells how a catalogue operation ended.
 */
namespace Lanesplit.Engine;

/// <summary>
/// None, the zero default, holds until AsyncHandle.Complete runs.
/// </summary>
public enum AsyncStatus { None, Succeeded, Failed }
