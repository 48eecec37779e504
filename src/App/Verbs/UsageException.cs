
namespace Tabletop.App;

/// <summary>Thrown for arguments that cannot be used; the App prints the message and exits with code 2.</summary>
public sealed class UsageException(string message) : Exception(message);
