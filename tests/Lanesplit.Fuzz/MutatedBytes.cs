/*
 * Records edits to a byte array beside the bytes they produced, and prints them as short text so
 * that a failing input can be understood without dumping its contents.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lanesplit.Fuzz;

/// <summary>One change to a file's bytes.</summary>
public readonly record struct ByteEdit(int Kind, int At, int Length, byte Value)
{
    /// <summary>
    /// At is printed as drawn, while Malformed.Apply takes it modulo the current length: offset
    /// 1030 in 1000 bytes touches byte 30.
    /// </summary>
    public override string ToString() => Kind switch
    {
        0 => $"byte {At} := 0x{Value:x2}",
        1 => $"truncate to {At}",
        2 => $"zero {Length} from {At}",
        3 => $"noise {Length} from {At} (0x{Value:x2})",
        _ => $"append {Length} x 0x{Value:x2}",
    };
}

public sealed record MutatedBytes(byte[] Bytes, ByteEdit[] Edits)
{
    public override string ToString() => string.Join("; ", Edits);
}
