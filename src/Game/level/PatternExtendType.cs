/// <summary>The axis along which patterns are laid one after another.</summary>
public enum PatternExtendType
{
    Extend_X = 0,
    Extend_Y = 1,
    Extend_Z = 2,
}
