namespace Lanesplit.Engine;

/// <summary>The limb ends an animator's inverse kinematics can hold on targets.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }
