namespace Lanesplit.Engine;

/// <summary>How a condition compares its parameter: <c>If</c>/<c>IfNot</c> for booleans and
/// triggers, the others for floats and integers.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public int ParameterHash { get; } = Animator.StringToHash(Parameter);
}
