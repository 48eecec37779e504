namespace Tabletop.Engine.UI;

/// <summary>
/// What the UI's per-frame tree walks (hit testing, drawing, root lookups) look for on an object. Set once by the
/// constructors of those types, so a walk over every object reads one field per component instead of testing types.
/// </summary>
internal enum WalkRole : byte { None, Graphic, CanvasGroup, Mask, Canvas }
