namespace Lanesplit.Platform.Analytics;

/// <summary>One parameter of an event held as a value (a 64-bit integer, a double or a text), so an
/// event sent while the game plays boxes nothing; <see cref="ToParameter"/> gives the SDK's own form.</summary>
public readonly struct ParameterValue
{
    private readonly long integer;
    private readonly double real;
    private readonly string? text;
    private readonly byte kind; // 0 integer, 1 double, 2 text

    public ParameterValue(string name, long value) { Name = name; integer = value; real = 0; text = null; kind = 0; }
    public ParameterValue(string name, double value) { Name = name; integer = 0; real = value; text = null; kind = 1; }
    public ParameterValue(string name, string value) { Name = name; integer = 0; real = 0; text = value ?? ""; kind = 2; }

    public string Name { get; }
    public bool IsInteger => kind == 0;
    public bool IsDouble => kind == 1;
    public long Integer => integer;
    public double Double => real;
    public string Text => text ?? "";

    public Parameter ToParameter() => kind switch
    {
        0 => new Parameter(Name, integer),
        1 => new Parameter(Name, real),
        _ => new Parameter(Name, Text),
    };
}
