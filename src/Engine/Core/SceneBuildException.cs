namespace Tabletop.Engine;

/// <summary>Thrown by a scene builder that cannot build its scene for a reason already logged (a document that does
/// not load): the scene manager logs the message as one error line, without a stack trace.</summary>
public sealed class SceneBuildException(string message) : Exception(message);
