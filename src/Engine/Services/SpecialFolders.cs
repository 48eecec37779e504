namespace Tabletop.Engine;

/// <summary>The operating system's special folders. Only reports paths: creates nothing and does not check
/// that the folder exists.</summary>
public static class SpecialFolders
{
    /// <summary>The folder's path, or "" when the system has none for it (logged for an unknown value).</summary>
    public static string GetPath(Environment.SpecialFolder folder)
    {
        if (!Enum.IsDefined(folder))
        {
            Log.Warning($"[SpecialFolders] - Unknown special folder {(int)folder}.");
            return "";
        }
        try { return Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify); }
        catch (Exception e) when (e is ArgumentException or PlatformNotSupportedException)
        {
            Log.Warning($"[SpecialFolders] - No path for {folder}: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
            return "";
        }
    }
}
