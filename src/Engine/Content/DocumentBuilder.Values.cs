/*
 * Turns JSON values into objects for component and data fields, going by the declared type.
 * ApplyFields finds the field for a key through FieldMap, has ReadValue read the value, checks it
 * against the field's limits and then sets it. ReadValue picks a reader by type; arrays and lists
 * call it again for their elements, and data records reach it again through ApplyFields. A failure
 * is reported with its place and returned as false while the loops carry on, so one load can list
 * several mistakes. The error list is shared, and ReadData counts it to learn whether its own
 * fields failed.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tabletop.Engine;

/// <summary>Field values: the authored fields of components and plain data, read strictly by their declared type.</summary>
internal sealed partial class DocumentBuilder
{
    /// <summary>
    /// Static, so builders share the maps; the dictionary is also its own lock. A finished map is
    /// handed out by reference and read outside the lock, so it must not be changed once stored.
    /// </summary>
    static readonly Dictionary<Type, Dictionary<string, FieldInfo>> s_fieldMaps = new();

    /// <summary>
    /// Maps the names a document may use to fields, built once per type. A field m_speed is listed
    /// under "m_speed" and "speed", both giving the same FieldInfo, so comparing f.Name with the
    /// key tells which form was used.
    /// </summary>
    static Dictionary<string, FieldInfo> FieldMap(Type t)
    {
        lock (s_fieldMaps)
        {
            if (s_fieldMaps.TryGetValue(t, out var m)) return m;
            m = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Most derived first, so a field hiding a base one wins.
            foreach (var f in Cloner.FieldsOf(t)) m.TryAdd(f.Name, f);
            // A field's plain name ("coreTrans" for m_coreTrans) reads the same field; a real field of that name wins.
            foreach (var f in Cloner.FieldsOf(t))
                if (PlainName(f.Name) is { } plain) m.TryAdd(plain, f);
            s_fieldMaps[t] = m;
            return m;
        }
    }

    /// <summary>Sets each given field on <paramref name="target"/>; <paramref name="from"/> anchors reference paths.</summary>
    void ApplyFields(object target, Dictionary<string, JsonElement> props, string[] skip, string place, SceneObject from)
    {
        var type = target.GetType();
        var map = FieldMap(type);
        foreach (var (key, value) in props)
        {
            // Skipped keys are passed over before the lookup, so they never raise the
            // unknown-field error.
            if (Array.IndexOf(skip, key) >= 0) continue;
            var fp = Join(place, key);
            // Only the plain form differs from f.Name, so a document giving both "m_speed" and
            // "speed" gets one warning, at "speed".
            if (map.TryGetValue(key, out var f) && f.Name != key && props.ContainsKey(f.Name))
                Warning(fp, $"{type.Name}.{f.Name} is given twice, as {Echo.Quote(f.Name)} and as {Echo.Quote(key)}; the later value is used");
            if (f is null)
            {
                // The key is already known to be missing from the map; this only chooses between
                // two messages, one for a declared field that documents may not set and one for a
                // name the type doesn't have.
                Error(fp, IsRuntimeField(type, key)
                    ? $"{type.Name}.{key} is runtime state, not an authored field"
                    : $"{type.Name} has no field {Echo.Quote(key)}");
                continue;
            }
            // The current value goes in so that a data record can keep the members the document
            // leaves out. On failure the target keeps what it had and the next key is read.
            if (!ReadValue(value, f.FieldType, fp, from, f.GetValue(target), out var v)) continue;
            // The same bounds the field's property enforces: a value the code would refuse is a load error here.
            int at = -1;
            // With no limits for the field, problem is null and at stays -1. An index of 0 or more
            // names the offending element, so the error's place points at that element instead of
            // the whole field.
            var problem = Limits.Of(f)?.Problem(v, out at);
            if (problem is not null) { Error(at < 0 ? fp : Index(fp, at), $"{type.Name}.{key} {problem}"); continue; }
            // A struct target arrives boxed, and SetValue writes into that box; ReadData relies on
            // this to return the changed struct.
            f.SetValue(target, v);
        }
    }

    /// <summary>"coreTrans" for "m_coreTrans"; null for a name without the prefix.</summary>
    internal static string? PlainName(string field) =>
        field.Length > 2 && field.StartsWith("m_", StringComparison.Ordinal) ? field[2..] : null;

    /// <summary>
    /// Tries the prefixed name too, so the plain form of a runtime field gets the same message as
    /// its full name.
    /// </summary>
    static bool IsRuntimeField(Type type, string name) => IsDeclared(type, name) || IsDeclared(type, "m_" + name);

    static bool IsDeclared(Type type, string name)
    {
        // Reflection does not return a base class's private fields from a derived type, so the
        // chain is walked one class at a time.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is not null)
                return true;
        return false;
    }

    /// <summary>
    /// Returns true with a null value when null is legal, so callers must test the result and not
    /// the value. The order of the tests matters: specific types come before the general plain-data
    /// case at the end.
    /// </summary>
    bool ReadValue(JsonElement e, Type t, string place, SceneObject from, object? existing, out object? value)
    {
        value = null;
        // For int?, null is accepted here, and any other value is read as a plain int, which
        // reflection can store in the nullable field.
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            t = nullable;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A JSON null clears a field of any reference type, including object references and
            // assets, without reaching their readers.
            if (!t.IsValueType) return true;
            Error(place, $"{t.Name} cannot be null");
            return false;
        }
        if (t == typeof(string)) { var ok = ReadString(e, place, out var s); value = s; return ok; }
        if (t == typeof(bool)) { var ok = ReadBool(e, place, out var b); value = b; return ok; }
        if (t == typeof(float)) { var ok = ReadFloat(e, place, out var f); value = f; return ok; }
        if (t == typeof(double))
        {
            if (e.ValueKind != JsonValueKind.Number) { Error(place, $"expected a number, got {Kind(e)}"); return false; }
            if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) { Error(place, "the number is out of range"); return false; }
            value = d;
            return true;
        }
        // bool, float and double are primitives too but have already returned. char and the native
        // integers are excluded here and fall through to the final error.
        if (t.IsPrimitive && t != typeof(char) && t != typeof(nint) && t != typeof(nuint)) return ReadInteger(e, t, place, out value);
        if (t.IsEnum) return ReadEnum(e, t, place, out value);
        if (t == typeof(Vector2)) { var ok = ReadVector(e, 2, place, out var v); if (ok) value = new Vector2(v[0], v[1]); return ok; }
        if (t == typeof(Vector3)) { var ok = ReadVector(e, 3, place, out var v); if (ok) value = new Vector3(v[0], v[1], v[2]); return ok; }
        if (t == typeof(Vector4)) { var ok = ReadVector(e, 4, place, out var v); if (ok) value = new Vector4(v[0], v[1], v[2], v[3]); return ok; }
        // Authored as three Euler angles, not as the four quaternion components.
        if (t == typeof(Quaternion)) { var ok = ReadVector(e, 3, place, out var v); if (ok) value = Euler.ToQuaternion(v[0], v[1], v[2]); return ok; }
        if (t == typeof(Color)) return ReadColor(e, place, out value);
        if (t == typeof(MinMaxCurve) && e.ValueKind != JsonValueKind.Object) return ReadMinMaxCurve(e, place, out value);
        // References and assets must be tested before plain data: a concrete component or asset
        // class could pass IsPlainData and would then be built as a new object instead of looked
        // up.
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(e, t, place, from, out value);
        if (typeof(IAsset).IsAssignableFrom(t)) return ReadAsset(e, t, place, out value);
        // An interface that is not an asset names a component that implements it (e.g. a controller role).
        if (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)) return ReadReference(e, t, place, from, out value);
        if (t.IsArray) return ReadArray(e, t, place, from, out value);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, place, from, out value);
        // Comes before plain data so that the bindings are checked; ReadUiEvent itself calls
        // ReadData to fill the event first.
        if (IsUiEvent(t)) return ReadUiEvent(e, t, place, from, existing, out value);
        if (IsPlainData(t)) return ReadData(e, t, place, from, existing, out value);
        Error(place, $"fields of type {t.Name} cannot be set from content");
        return false;
    }

    /// <summary>
    /// Accepts concrete classes and structs that can be filled field by field. Collections other
    /// than the arrays and List&lt;T&gt; handled earlier are refused, as are delegates and types in
    /// System namespaces, so a Matrix4x4 field ends in the "cannot be set" error.
    /// </summary>
    static bool IsPlainData(Type t) =>
        (t.IsClass || (t.IsValueType && !t.IsPrimitive && !t.IsEnum))
        && !t.IsAbstract && !t.IsGenericTypeDefinition
        && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t)
        && !(t.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false);

    bool ReadInteger(JsonElement e, Type t, string place, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) { Error(place, $"expected a whole number, got {Kind(e)}"); return false; }
        // decimal holds 64-bit integers exactly, where double would round large ones. 3.0 passes
        // as 3 and 3.5 is refused; a number too big for decimal gets this same message.
        if (!e.TryGetDecimal(out var d) || d != decimal.Truncate(d)) { Error(place, $"expected a whole number for {t.Name}"); return false; }
        // The conversion does the range check: 300 for a byte throws OverflowException, which
        // becomes a load error.
        try { value = Convert.ChangeType(d, t, System.Globalization.CultureInfo.InvariantCulture); return true; }
        catch (OverflowException) { Error(place, $"{d} is out of range for {t.Name}"); return false; }
    }

    /// <summary>
    /// Collects names, then combines their values with OR. A flags enum takes "A, B" or ["A", "B"],
    /// and an empty array gives zero; other enums take one name as a string.
    /// </summary>
    bool ReadEnum(JsonElement e, Type t, string place, out object? value)
    {
        value = null;
        var names = new List<string>();
        if (e.ValueKind == JsonValueKind.String) names.AddRange(e.GetString()!.Split(',', StringSplitOptions.TrimEntries));
        else if (e.ValueKind == JsonValueKind.Array && t.IsDefined(typeof(FlagsAttribute)))
        {
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String) { Error(place, $"expected {t.Name} names, got {Kind(x)}"); return false; }
                names.Add(x.GetString()!);
            }
        }
        else { Error(place, $"expected a {t.Name} name, got {Kind(e)}"); return false; }
        if (names.Count > 1 && !t.IsDefined(typeof(FlagsAttribute))) { Error(place, $"{t.Name} takes one name"); return false; }
        ulong bits = 0;
        foreach (var n in names)
        {
            // Enum.Parse also accepts numbers such as "3", so the name is first matched exactly,
            // including its case.
            if (!Enum.GetNames(t).Contains(n, StringComparer.Ordinal))
            {
                Error(place, $"unknown {t.Name} value {Echo.Quote(n)} (expected one of {string.Join(", ", Enum.GetNames(t))})");
                return false;
            }
            var v = Enum.Parse(t, n);
            // Convert.ToUInt64 throws on negative values, so signed enums go through Int64 and
            // keep their bit pattern. A member of -1 sets all 64 bits, and Enum.ToObject cuts them
            // back to the enum's own width, giving -1 again.
            bits |= Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64
                ? unchecked((ulong)Convert.ToInt64(v)) : Convert.ToUInt64(v);
        }
        value = Enum.ToObject(t, bits);
        return true;
    }

    bool ReadColor(JsonElement e, string place, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The leading # is required here, whatever else TryParseHex may accept.
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) { value = c; return true; }
            Error(place, $"{Echo.Quote(s)} is not a colour (expected \"#rrggbb\" or \"#rrggbbaa\")");
            return false;
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            int n = e.GetArrayLength();
            if (!ReadVector(e, n, place, out var v)) return false;
            // Three numbers leave alpha at 1, so [1, 0, 0] is opaque red.
            value = new Color(v[0], v[1], v[2], n == 4 ? v[3] : 1f);
            return true;
        }
        Error(place, $"expected a colour (\"#rrggbb[aa]\" or [r, g, b(, a)]), got {Kind(e)}");
        return false;
    }

    /// <summary>Short forms of a particle setting: a number is a constant, [min, max] a random range; objects take the long form.</summary>
    bool ReadMinMaxCurve(JsonElement e, string place, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Number)
        {
            if (!ReadFloat(e, place, out var c)) return false;
            value = new MinMaxCurve(c);
            return true;
        }
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2)
        {
            if (!ReadVector(e, 2, place, out var v)) return false;
            value = new MinMaxCurve(v[0], v[1]);
            return true;
        }
        // An array of the wrong length is reported by its count, such as "got 3 values", since its
        // kind alone would not explain the error.
        Error(place, $"expected a number, [min, max] or an object for MinMaxCurve, got {(e.ValueKind == JsonValueKind.Array ? $"{e.GetArrayLength()} values" : Kind(e))}");
        return false;
    }

    bool ReadReference(JsonElement e, Type t, string place, SceneObject from, out object? value)
    {
        value = null;
        if (!ReadString(e, place, out var path) || path is null) return false;
        var target = ResolveObject(path, from, place);
        if (target is null) return false;
        // True for SceneObject and for its base types or interfaces, so such a field receives the
        // object itself, without a component search.
        if (t.IsAssignableFrom(typeof(SceneObject))) { value = target; return true; }
        if (typeof(Transform).IsAssignableFrom(t))
        {
            if (t.IsInstanceOfType(target.Transform)) { value = target.Transform; return true; }
            Error(place, $"{Echo.Quote(path)} has a {target.Transform.GetType().Name}, not a {t.Name}");
            return false;
        }
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
        {
            var c = target.GetComponent(t);
            if (c is not null) { value = c; return true; }
            Error(place, $"{Echo.Quote(path)} ({target.Name}) has no {t.Name} component");
            return false;
        }
        Error(place, $"references of type {t.Name} are not supported");
        return false;
    }

    bool ReadAsset(JsonElement e, Type t, string place, out object? value)
    {
        value = null;
        if (!ReadString(e, place, out var name) || name is null) return false;
        // TryResolve sets a reason on both of its failing paths, so the reason used below is not
        // null.
        if (AssetCatalog.TryResolve(t, name, out value, out var reason)) return true;
        Error(place, reason!);
        return false;
    }

    bool ReadArray(JsonElement e, Type t, string place, SceneObject from, out object? value)
    {
        value = null;
        if (t.GetArrayRank() != 1) { Error(place, "only one-dimensional arrays can be set from content"); return false; }
        if (e.ValueKind != JsonValueKind.Array) { Error(place, $"expected an array, got {Kind(e)}"); return false; }
        var et = t.GetElementType()!;
        var arr = Array.CreateInstance(et, e.GetArrayLength());
        bool ok = true;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // Elements get no existing value, so data records in an array start from fresh
            // defaults, not from the old array's entries. A failed element leaves its slot at the
            // default and reading continues, to report later ones.
            if (ReadValue(x, et, Index(place, i), from, null, out var v)) arr.SetValue(v, i);
            else ok = false;
            i++;
        }
        value = arr;
        return ok;
    }

    bool ReadList(JsonElement e, Type t, string place, SceneObject from, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) { Error(place, $"expected an array, got {Kind(e)}"); return false; }
        var et = t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(t, e.GetArrayLength())!;
        bool ok = true;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // A failed element is left out of the list, but i still advances, so places keep
            // matching the document's indexes. The shortened list comes with false, and
            // ApplyFields does not store it.
            if (ReadValue(x, et, Index(place, i), from, null, out var v)) list.Add(v);
            else ok = false;
            i++;
        }
        value = list;
        return ok;
    }

    /// <summary>
    /// A plain data record: a fresh copy of the current value (or a new one) with the given fields set.
    /// Never edits the current instance in place, which may be shared by a field initialiser.
    /// </summary>
    bool ReadData(JsonElement e, Type t, string place, SceneObject from, object? existing, out object? value)
    {
        value = null;
        var props = Props(e, place);
        if (props is null) return false;
        object target;
        try
        {
            // A struct's existing value is already a boxed copy and can be filled directly. A
            // class is built with its parameterless constructor, even a private one; without one,
            // the object is created with no constructor or initialiser run, so its fields start at
            // zero or null.
            target = t.IsValueType ? existing ?? Activator.CreateInstance(t)!
                : t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
                    ? Activator.CreateInstance(t, nonPublic: true)!
                    : RuntimeHelpers.GetUninitializedObject(t);
        }
        catch (Exception ex) { Error(place, $"{t.Name} could not be created: {(ex.InnerException ?? ex).Message}"); return false; }
        // The copy is shallow, but nested data stays protected: a nested record is copied in turn
        // before its fields are set, and arrays and lists are replaced whole. An instance of a
        // derived type is not copied, so the new object keeps its defaults.
        if (existing is not null && !t.IsValueType && existing.GetType() == t)
            foreach (var f in Cloner.FieldsOf(t)) f.SetValue(target, f.GetValue(existing));
        // ApplyFields returns nothing, so failure is seen as growth in the error count: 2 before
        // and 3 after means false. Earlier errors and new warnings do not affect the result.
        int before = m_errors.Count(x => x.IsError);
        ApplyFields(target, props, Array.Empty<string>(), place, from);
        value = target;
        return m_errors.Count(x => x.IsError) == before;
    }
}
