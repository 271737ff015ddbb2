namespace Lanesplit.Engine;

/// <summary>A component on an animator's object that sets the limb goals in each inverse-kinematics
/// pass: after the animation has posed the bones and before the limbs are solved.</summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}
