using System.Security.Cryptography;
using System.Text;

namespace Tabletop.Engine;

/// <summary>The desktop's stand-in for a device identifier: the machine id, never handed out raw. The machine
/// id is meant to stay confidential, so the game gets a value derived from it for this application only
/// (HMAC-SHA256 keyed with the machine id over the application's name, first 128 bits as 32 hex digits):
/// stable on one machine, useless for tying this game's data to anything else on it.</summary>
public static class DeviceInfo
{
    public static readonly string[] MachineIdPaths = { "/etc/machine-id", "/var/lib/dbus/machine-id" };

    const string AppKey = "tabletop-dash device id v1";

    /// <summary>The application-specific identifier, or "" when no machine id can be read.</summary>
    public static string UniqueIdentifier => IdentifierFrom(MachineIdPaths);

    /// <summary>The identifier derived from the first readable, well-formed machine id among <paramref name="paths"/>.</summary>
    public static string IdentifierFrom(IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
        {
            var id = SystemFiles.ReadFirstLine(p)?.Trim();
            if (IsMachineId(id)) return Derive(id!);
        }
        return "";
    }

    /// <summary>32 hexadecimal digits, not all zero (an unset id is written as zeros or left empty).</summary>
    internal static bool IsMachineId(string? id)
    {
        if (id is null || id.Length != 32) return false;
        bool nonZero = false;
        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigit(c)) return false;
            if (c != '0') nonZero = true;
        }
        return nonZero;
    }

    static string Derive(string machineId)
    {
        var mac = HMACSHA256.HashData(Encoding.ASCII.GetBytes(machineId.ToLowerInvariant()), Encoding.ASCII.GetBytes(AppKey));
        return Convert.ToHexStringLower(mac.AsSpan(0, 16));
    }
}
