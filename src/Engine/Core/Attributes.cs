namespace Tabletop.Engine;

/// <summary>Marks a non-public field as authored data: content may set it and instantiation copies it.
/// Public fields are authored data unless marked [RuntimeOnly].</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Marks types whose instances are shared assets (meshes, materials, fonts, sprites): copies share them.</summary>
public interface IAsset { string AssetName { get; } }

/// <summary>Marks a public field as runtime state: content cannot set it and copies do not carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute { }
