/// <summary>The control schemes the start prompt can demonstrate.</summary>
public enum CommonStartUIType
{
    JoyStick = 0,
    Slide = 1,
    Tap = 2,
    DragAndRelease = 3,
}
