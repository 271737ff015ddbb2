namespace Lanesplit.Engine;

/// <summary>A message sent to the animator's object when a playing clip passes <see cref="Time"/> seconds.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Argument);
