namespace ReturnFire.Editor;

/// <summary>One thing the checker found in the edited level.</summary>
/// <param name="Line">Exactly the line <c>levels check</c> prints for it: <c>file: field: problem</c>
/// for an error, <c>warning: file: field: what</c> for a warning.</param>
/// <param name="Target">The object the line names, when it names one.</param>
public sealed record LevelProblem(string Line, bool IsWarning, EditorSelection? Target);
