/// <summary>Where a sliding element comes in from.</summary>
public enum UIAnimationHelperType
{
    UP_TO_DOWN = 0,
    LEFT_TO_RIGHT = 1,
}
