/// <summary>One reason a level cannot be saved yet, with the item at fault (none for the level as a whole).</summary>
public readonly record struct EditorProblem(int? ItemId, string Message);
