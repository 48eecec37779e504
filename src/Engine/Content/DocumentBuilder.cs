/*
 * Turns a parsed JSON scene or template into live SceneObjects and records what is wrong with it
 * as ContentErrors, going on after a fault where it can. BuildTemplate and BuildScene are the
 * entry points; both go through BuildObject, which recurses through BuildChild for children and
 * calls Instantiate for nested templates. While the tree grows, component fields, extra transform
 * fields and overrides are queued in m_secondPass as closures, and RunSecondPass runs them once
 * m_top is set. The closures hold JsonElements, so the JsonDocument behind them must stay
 * undisposed until the entry method returns.
 */
using System.Text.Json;

namespace Tabletop.Engine;

/// <summary>
/// Builds the object trees of one document. Pass one creates every object, nested instance and component;
/// pass two sets fields and applies overrides, so references may point anywhere in the document.
/// </summary>
internal sealed partial class DocumentBuilder
{
    /// <summary>
    /// CheckKeys uses these lists both to reject keys and to print the expected ones. A new object
    /// key has to be added here, to s_instanceKeys if instances take it too, and read in
    /// BuildObject, or documents using it get an error.
    /// </summary>
    static readonly string[] s_objectKeys = { "name", "tag", "layer", "active", "persistent", "transform", "components", "children", "repeat" };
    static readonly string[] s_instanceKeys = { "template", "name", "tag", "layer", "active", "persistent", "transform", "components", "children", "overrides", "repeat" };
    static readonly string[] s_repeatKeys = { "count", "step", "turn" };
    /// <summary>The most copies one repeated child makes: as many objects as a whole level may hold.</summary>
    public const int MaxRepeat = 2000;
    /// <summary>
    /// Used by ApplyTransform instead of CheckKeys, because a transform subclass may accept further
    /// keys of its own.
    /// </summary>
    static readonly string[] s_transformKeys = { "type", "position", "rotation", "scale" };
    static readonly string[] s_overrideKeys = { "path", "type", "index", "fields", "active" };

    readonly ContentSystem m_system;
    readonly string m_file;
    /// <summary>
    /// The caller's list, added to in place. A non-null result does not mean success: BuildTemplate
    /// and BuildScene return their objects even when errors were recorded here.
    /// </summary>
    readonly List<ContentError> m_errors;
    readonly List<string> m_loadStack;
    /// <summary>
    /// Run in the order queued, which decides who wins when two actions set the same field: the
    /// later one.
    /// </summary>
    readonly List<Action> m_secondPass = new();
    /// <summary>What "/" means in reference paths: the template's root, or the scene container.</summary>
    SceneObject m_top = null!;

    public DocumentBuilder(ContentSystem system, string file, List<ContentError> errors, List<string> loadStack)
    {
        m_system = system; m_file = file; m_errors = errors; m_loadStack = loadStack;
    }

    /// <summary>
    /// Reporting does not throw or stop anything. Each caller decides whether to give up on the
    /// value, the object or the whole document, so one load can list many faults.
    /// </summary>
    void Error(string place, string reason) => Add(new ContentError(ContentSeverity.Error, m_file, place, reason));
    void Warning(string place, string reason) => Add(new ContentError(ContentSeverity.Warning, m_file, place, reason));

    // The copies of a repeated entry share its places: a fault in it is one entry, not one per copy.
    void Add(ContentError e)
    {
        if (!m_errors.Contains(e)) m_errors.Add(e);
    }

    /// <summary>
    /// The document root has the empty place, so Join("", "name") is "name" with no leading dot,
    /// while Join("objects[2]", "name") is "objects[2].name".
    /// </summary>
    static string Join(string place, string key) => place.Length == 0 ? key : place + "." + key;
    static string Index(string place, int i) => $"{place}[{i}]";

    // ---- documents --------------------------------------------------------------------

    /// <summary>A template document: one object tree, returned as a prototype.</summary>
    public SceneObject? BuildTemplate(JsonElement doc, string defaultName)
    {
        var root = BuildObject(doc, "", null, defaultName, sceneRoot: false);
        if (root is null) return null;
        // Must be set before the second pass, since ResolveObject reads it for "/" paths and to
        // stop ".." from climbing past the top.
        m_top = root;
        RunSecondPass();
        return root;
    }

    /// <summary>A scene document: its root objects, still detached, with their persistent flags.</summary>
    public List<(SceneObject Object, bool Persistent)>? BuildScene(JsonElement doc)
    {
        var props = Props(doc, "");
        if (props is null) return null;
        CheckKeys(props, "", "a scene document", "objects");
        if (!props.TryGetValue("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Error("objects", "a scene document needs an \"objects\" array");
            return null;
        }
        // The container gives all roots one common parent, so "/Name" finds a root object and two
        // roots with the same name are noticed as ambiguous when a path uses that name.
        m_top = SceneObject.CreatePrototype("(scene)");
        var roots = new List<(SceneObject, bool)>();
        int i = 0;
        foreach (var e in objects.EnumerateArray())
        {
            // The index advances even when an object fails to build, so places keep matching the
            // positions in the JSON array.
            var place = Index("objects", i++);
            var o = BuildObject(e, place, m_top.Transform, null, sceneRoot: true);
            if (o is null) continue;
            bool persistent = false;
            // BuildObject only checks whether the key is allowed here; its value is read in this
            // loop because it is returned beside the object and not stored on it.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("persistent", out var p))
                ReadBool(p, Join(place, "persistent"), out persistent);
            roots.Add((o, persistent));
        }
        RunSecondPass();
        return roots;
    }

    void RunSecondPass()
    {
        // A queued action must not queue another: adding to the list during this foreach makes the
        // enumerator throw, and that happens outside the try below.
        foreach (var a in m_secondPass)
        {
            // Caught per action, so one failing field setter or override does not keep the
            // remaining ones from running. The action's place is not known here, hence the empty
            // one.
            try { a(); }
            catch (Exception e) { Error("", "internal error while setting fields: " + Echo.Cut(e.Message, Echo.MaxPathLength)); }
        }
        m_secondPass.Clear();
    }

    // ---- objects ----------------------------------------------------------------------

    SceneObject? BuildObject(JsonElement e, string place, Transform? parent, string? defaultName, bool sceneRoot)
    {
        var props = Props(e, place);
        if (props is null) return null;
        bool instance = props.ContainsKey("template");
        CheckKeys(props, place, instance ? "a template instance" : "an object", instance ? s_instanceKeys : s_objectKeys);

        if (props.ContainsKey("repeat") && parent is null)
            Error(Join(place, "repeat"), "only a child can repeat");
        if (props.ContainsKey("persistent") && !sceneRoot)
            Error(Join(place, "persistent"), "only root objects of a scene can be persistent");

        props.TryGetValue("transform", out var tr);
        Dictionary<string, JsonElement>? trProps = null;
        // If "transform" is not an object, Props reports it and trProps stays null; the object is
        // still built, with its pose untouched.
        if (props.ContainsKey("transform")) trProps = Props(tr, Join(place, "transform"));

        SceneObject obj;
        if (instance)
        {
            var created = Instantiate(props["template"], Join(place, "template"));
            // Without its template there is nothing to attach to, so the instance's own
            // components, children and overrides are skipped too and not checked.
            if (created is null) return null;
            obj = created;
            // For an instance "type" is only compared, never applied: repeating the template's own
            // transform type is accepted, another one is an error and the existing transform
            // stays.
            if (trProps is not null && trProps.TryGetValue("type", out var tt))
            {
                var t = ReadTransformType(tt, Join(place, "transform.type"));
                if (t is not null && t != obj.Transform.GetType())
                    Error(Join(place, "transform.type"), $"the template's root has a {obj.Transform.GetType().Name}; an instance cannot change it to {t.Name}");
            }
        }
        else
        {
            // A missing or non-string name is reported, yet the object is still created as
            // "Object" so that faults further down in it are found in the same load.
            string? name = defaultName;
            if (props.TryGetValue("name", out var n)) ReadString(n, Join(place, "name"), out name);
            else if (name is null) Error(place, "an object needs a \"name\"");
            Type? transformType = null;
            if (trProps is not null && trProps.TryGetValue("type", out var tt))
                transformType = ReadTransformType(tt, Join(place, "transform.type"));
            obj = new SceneObject(name ?? "Object", false, transformType);
        }
        if (instance && props.TryGetValue("name", out var instName) && ReadString(instName, Join(place, "name"), out var nm))
            obj.Name = nm ?? obj.Name;
        if (obj.Name.Contains('/')) Error(Join(place, "name"), $"{Echo.Quote(obj.Name)}: a name cannot contain '/', paths could not reach it");
        if (parent is not null) obj.Transform.SetParent(parent, false);

        if (props.TryGetValue("tag", out var tag) && ReadString(tag, Join(place, "tag"), out var tg))
        {
            if (string.IsNullOrEmpty(tg)) Error(Join(place, "tag"), "a tag cannot be empty");
            else obj.Tag = tg;
        }
        if (props.TryGetValue("layer", out var layer)) ReadLayer(layer, Join(place, "layer"), obj);
        if (props.TryGetValue("active", out var active) && ReadBool(active, Join(place, "active"), out var act))
            obj.SetActive(act);
        // Only the keys present are written, so an instance that gives just "position" keeps the
        // template's rotation and scale.
        if (trProps is not null) ApplyTransform(trProps, Join(place, "transform"), obj);

        if (props.TryGetValue("components", out var comps)) AddComponents(comps, Join(place, "components"), obj);
        if (props.TryGetValue("children", out var children))
        {
            var cp = Join(place, "children");
            if (children.ValueKind != JsonValueKind.Array) Error(cp, "expected an array of objects");
            else
            {
                int i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    BuildChild(c, Index(cp, i), obj.Transform);
                    i++;
                }
            }
        }
        // Queued after this object's components and children, so an override runs later than the
        // fields of anything the instance itself added and wins over them.
        if (instance && props.TryGetValue("overrides", out var ov)) AddOverrides(ov, Join(place, "overrides"), obj);
        return obj;
    }

    /// <summary>
    /// A child, or with "repeat": { "count": N, "step": [x, y, z], "turn": [x, y, z] } N copies of it, named {name}0
    /// to {name}N-1, the k-th turned k times about the parent's origin (Euler degrees) and then moved by k steps, so a
    /// row of marks or an arc of track is one entry instead of N copies of it.
    /// </summary>
    void BuildChild(JsonElement e, string place, Transform parent)
    {
        // An entry that is not an object also goes this way, so that BuildObject reports it.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("repeat", out var rep))
        {
            BuildObject(e, place, parent, null, sceneRoot: false);
            return;
        }
        var rp = Join(place, "repeat");
        var props = Props(rep, rp);
        if (props is null) return;
        CheckKeys(props, rp, "a repeat", s_repeatKeys);
        int count = 0;
        // A missing count leaves 0 and goes on, so faults in "step" and "turn" are reported as
        // well; the count test before the loop then ends the method. A count that is present but
        // bad returns at once.
        if (!props.TryGetValue("count", out var c)) Error(rp, "a repeat needs a \"count\"");
        else if (c.ValueKind != JsonValueKind.Number || !c.TryGetInt32(out count) || count < 1 || count > MaxRepeat)
            { Error(Join(rp, "count"), $"a repeat count is a whole number from 1 to {MaxRepeat}"); return; }
        var step = System.Numerics.Vector3.Zero;
        if (props.TryGetValue("step", out var st))
        {
            if (!ReadVector(st, 3, Join(rp, "step"), out var v)) return;
            step = new(v[0], v[1], v[2]);
        }
        var turn = System.Numerics.Vector3.Zero;
        if (props.TryGetValue("turn", out var tu))
        {
            if (!ReadVector(tu, 3, Join(rp, "turn"), out var v)) return;
            turn = new(v[0], v[1], v[2]);
        }
        if (count < 1) return;
        for (int k = 0; k < count; k++)
        {
            // Taken before the copy is built, so the comparison at the end of the loop sees only
            // first-pass errors of this copy. Faults found in the second pass come once per copy,
            // and Add drops the repeats.
            int errors = ErrorCount();
            var copy = BuildObject(e, place, parent, null, sceneRoot: false);
            if (copy is null) return;
            // Changed before the second pass runs, so reference paths must use the numbered name:
            // "mark" with count 3 is reached as mark0, mark1 and mark2, not as mark.
            copy.Name += k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var t = copy.Transform;
            var q = Euler.ToQuaternion(turn.X * k, turn.Y * k, turn.Z * k);
            // Concatenate applies its first argument first: the entry's own rotation, then the
            // turn about the parent's axes. Swapping them would turn each copy about its own axes
            // instead.
            if (turn != System.Numerics.Vector3.Zero)
                t.LocalRotation = System.Numerics.Quaternion.Concatenate(t.LocalRotation, q);
            // Rotate first, then step, so the steps are not turned themselves. With no turn,
            // position (1, 0, 0) and step (2, 0, 0), copy 3 lands at (1 + 2 * 3, 0, 0) = (7, 0,
            // 0).
            var at = System.Numerics.Vector3.Transform(t.LocalPosition, q) + step * k;
            // The entry's own position was checked in ApplyTransform, but steps add up, so each
            // copy is checked again. The message contains k, so Add would not merge it across
            // copies; returning keeps it to one.
            if (!Within(s_positionLimit, at, Join(rp, "step"), $"copy {k}'s position")) return;
            t.LocalPosition = at;
            // A fault in the entry is the same in every copy: report it once.
            if (ErrorCount() > errors) return;
        }
    }

    int ErrorCount()
    {
        int n = 0;
        foreach (var e in m_errors) if (e.IsError) n++;
        return n;
    }

    SceneObject? Instantiate(JsonElement pathValue, string place)
    {
        if (!ReadString(pathValue, place, out var path) || path is null) return null;
        var proto = m_system.LoadNested(path, m_file, place, m_errors, m_loadStack);
        // BuildObject goes on to write name, tag, layer and pose to the result; the clone keeps
        // those writes off proto.
        return proto is null ? null : Cloner.ClonePrototype(proto);
    }

    Type? ReadTransformType(JsonElement e, string place)
    {
        if (!ReadString(e, place, out var name) || name is null) return null;
        var t = m_system.Types.Find(name, transform: true, out var reason);
        if (t is null) Error(place, reason!);
        return t;
    }

    void ReadLayer(JsonElement e, string place, SceneObject obj)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            // TryGetInt32 is false for fractions and for numbers beyond int. 31 is accepted; 32 is
            // an error and leaves the layer as it was.
            if (e.TryGetInt32(out var i) && i is >= 0 and < 32) obj.Layer = i;
            else Error(place, "a layer index must be a whole number from 0 to 31");
        }
        else if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            int l = Layers.NameToLayer(name);
            if (l < 0) Error(place, $"unknown layer {Echo.Quote(name)}");
            else obj.Layer = l;
        }
        else Error(place, $"expected a layer name or index, got {Kind(e)}");
    }

    void ApplyTransform(Dictionary<string, JsonElement> props, string place, SceneObject obj)
    {
        var t = obj.Transform;
        // The pose is set in the first pass because it refers to no other object, and BuildChild
        // needs it right after BuildObject to place the copies. A failed read or limit check
        // leaves the old value.
        if (props.TryGetValue("position", out var p) && ReadVector(p, 3, Join(place, "position"), out var pos)
            && Within(s_positionLimit, new(pos[0], pos[1], pos[2]), Join(place, "position"), "a position"))
            t.LocalPosition = new(pos[0], pos[1], pos[2]);
        if (props.TryGetValue("rotation", out var r) && ReadVector(r, 3, Join(place, "rotation"), out var rot))
            t.LocalRotation = Euler.ToQuaternion(rot[0], rot[1], rot[2]);
        if (props.TryGetValue("scale", out var s))
        {
            var sp = Join(place, "scale");
            // A single number scales evenly, so 2 means (2, 2, 2). The kind is tested again in the
            // else branch so that a number failing here is not also reported as a bad array.
            if (s.ValueKind == JsonValueKind.Number && ReadFloat(s, sp, out var u) && Within(s_scaleLimit, new(u, u, u), sp, "a scale"))
                t.LocalScale = new(u, u, u);
            else if (s.ValueKind != JsonValueKind.Number && ReadVector(s, 3, sp, out var sc) && Within(s_scaleLimit, new(sc[0], sc[1], sc[2]), sp, "a scale"))
                t.LocalScale = new(sc[0], sc[1], sc[2]);
        }
        // A transform subclass (e.g. a UI rectangle) takes its own fields beside the pose.
        bool extra = props.Keys.Any(k => Array.IndexOf(s_transformKeys, k) < 0);
        if (!extra) return;
        // The exact type is meant: a plain Transform takes no further keys, so they are reported
        // now, whereas a subclass has them handed to ApplyFields in the second pass.
        if (t.GetType() == typeof(Transform))
        {
            foreach (var k in props.Keys)
                if (Array.IndexOf(s_transformKeys, k) < 0)
                    Error(Join(place, k), $"unknown transform key {Echo.Quote(k)} (expected {string.Join(", ", s_transformKeys)})");
            return;
        }
        m_secondPass.Add(() => ApplyFields(t, props, s_transformKeys, place, obj));
    }

    // Far beyond any course, far below what overflows the physics broad phase.
    static readonly LimitAttribute s_positionLimit = new(-Limits.Position, Limits.Position);
    static readonly LimitAttribute s_scaleLimit = new(-Limits.Scale, Limits.Scale);

    bool Within(LimitAttribute limit, System.Numerics.Vector3 v, string place, string what)
    {
        var problem = limit.Problem(v);
        if (problem is null) return true;
        Error(place, $"{what} {problem}");
        return false;
    }

    void AddComponents(JsonElement comps, string place, SceneObject obj)
    {
        if (comps.ValueKind != JsonValueKind.Array) { Error(place, "expected an array of components"); return; }
        int i = 0;
        foreach (var c in comps.EnumerateArray())
        {
            // Counted before any continue, so a skipped component does not shift the places of
            // those after it.
            var cp = Index(place, i++);
            var props = Props(c, cp);
            if (props is null) continue;
            if (!props.TryGetValue("type", out var typeEl)) { Error(cp, "a component needs a \"type\""); continue; }
            if (!ReadString(typeEl, Join(cp, "type"), out var typeName) || typeName is null) continue;
            var type = m_system.Types.Find(typeName, transform: false, out var reason);
            if (type is null) { Error(Join(cp, "type"), reason!); continue; }
            Component comp;
            try { comp = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) { Error(Join(cp, "type"), $"{typeName} could not be created: {(e.InnerException ?? e).Message}"); continue; }
            obj.AddComponent(comp);
            // The component is already attached while its fields wait, so other objects'
            // references can find it whichever comes first in the document.
            m_secondPass.Add(() => ApplyFields(comp, props, s_componentSkip, cp, obj));
        }
    }

    static readonly string[] s_componentSkip = { "type" };

    void AddOverrides(JsonElement ov, string place, SceneObject instanceRoot)
    {
        if (ov.ValueKind != JsonValueKind.Array) { Error(place, "expected an array of overrides"); return; }
        int i = 0;
        foreach (var o in ov.EnumerateArray())
        {
            var op = Index(place, i++);
            var props = Props(o, op);
            if (props is null) continue;
            CheckKeys(props, op, "an override", s_overrideKeys);
            bool hasType = props.ContainsKey("type"), hasFields = props.ContainsKey("fields");
            // Shape is checked now, the target only in the second pass. These errors do not stop
            // the override from being queued; ApplyOverride skips the fields part when either key
            // is missing.
            if (hasType != hasFields) Error(op, "an override gives \"type\" and \"fields\" together");
            if (!hasFields && !props.ContainsKey("active")) Error(op, "an override needs \"type\" and \"fields\", or \"active\"");
            m_secondPass.Add(() => ApplyOverride(props, op, instanceRoot));
        }
    }

    void ApplyOverride(Dictionary<string, JsonElement> props, string place, SceneObject instanceRoot)
    {
        string path = "";
        if (props.TryGetValue("path", out var pe) && (!ReadString(pe, Join(place, "path"), out path!) || path is null)) return;
        // A missing path means the instance's root. A leading "/" starts at this document's top,
        // not at the instance.
        var target = ResolveObject(path, instanceRoot, Join(place, "path"));
        if (target is null) return;
        // Done before the type is looked at, so "active" takes effect even if the fields part
        // fails below.
        if (props.TryGetValue("active", out var a) && ReadBool(a, Join(place, "active"), out var act)) target.SetActive(act);
        if (!props.TryGetValue("type", out var te) || !props.TryGetValue("fields", out var fe)) return;
        if (!ReadString(te, Join(place, "type"), out var typeName) || typeName is null) return;
        // A type the component lookup rejects is still accepted when it names the target's own
        // transform type.
        var type = m_system.Types.Find(typeName, transform: false, out var reason)
            ?? (typeName == target.Transform.GetType().Name ? target.Transform.GetType() : null);
        if (type is null) { Error(Join(place, "type"), reason!); return; }
        // Subclasses match too, and "index" counts within these matches, not among all components:
        // with components A, B, A, type A and index 1 pick the third.
        var matches = target.Components.Where(c => type.IsInstanceOfType(c)).ToList();
        int index = 0;
        if (props.TryGetValue("index", out var ie))
        {
            if (ie.ValueKind != JsonValueKind.Number || !ie.TryGetInt32(out index) || index < 0)
            { Error(Join(place, "index"), "expected a whole number from 0"); return; }
        }
        else if (matches.Count > 1)
        {
            Error(Join(place, "type"), $"{Echo.Quote(target.Name)} has {matches.Count} {typeName} components; pick one with \"index\"");
            return;
        }
        // Also catches an empty list, as the default index 0 is then already too large.
        if (index >= matches.Count)
        {
            Error(Join(place, "type"), matches.Count == 0
                ? $"{Echo.Quote(target.Name)} has no {typeName} component"
                : $"{Echo.Quote(target.Name)} has only {matches.Count} {typeName} component(s)");
            return;
        }
        var fieldsPlace = Join(place, "fields");
        var fields = Props(fe, fieldsPlace);
        if (fields is not null) ApplyFields(matches[index], fields, Array.Empty<string>(), fieldsPlace, target);
    }

    // ---- reference paths --------------------------------------------------------------

    /// <summary>
    /// "" or "." is the object itself, "A/B" a descendant, ".." the parent, a leading "/" the document's top.
    /// Sibling names must be unique along the path: a reference never picks one of two at random.
    /// </summary>
    SceneObject? ResolveObject(string path, SceneObject from, string place)
    {
        var t = from.Transform;
        var rest = path;
        if (rest.StartsWith('/')) { t = m_top.Transform; rest = rest[1..]; }
        // Reached for "" and for "/" alone, which is the top itself.
        if (rest.Length == 0) return t.SceneObject;
        var parts = rest.Split('/');
        // Rejects "A//B" and a trailing slash as in "A/".
        if (Array.IndexOf(parts, "") >= 0) { Error(place, $"reference {Echo.Quote(path)} has an empty segment"); return null; }
        foreach (var part in parts)
        {
            if (part == ".") continue;
            if (part == "..")
            {
                // From Car/Body, "../Wheel" goes up to Car and down to Wheel; the same ".." taken
                // at the top is an error, even if the top has a parent.
                if (t == m_top.Transform || t.Parent is null) { Error(place, $"reference {Echo.Quote(path)} leaves the document"); return null; }
                t = t.Parent;
                continue;
            }
            Transform? next = null;
            int count = 0;
            // Goes through all children rather than stopping at the first match, because the count
            // is what reveals duplicate names.
            foreach (var c in t.Children)
                if (c.SceneObject.Name == part) { next ??= c; count++; }
            if (next is null) { Error(place, $"reference {Echo.Quote(path)}: {Echo.Quote(t.SceneObject.Name)} has no child {Echo.Quote(part)}"); return null; }
            if (count > 1) { Error(place, $"reference {Echo.Quote(path)}: {Echo.Quote(t.SceneObject.Name)} has {count} children named {Echo.Quote(part)}"); return null; }
            t = next;
        }
        return t.SceneObject;
    }

    // ---- JSON helpers -----------------------------------------------------------------

    /// <summary>The object's properties; a key given twice is a warning and the later value wins.</summary>
    Dictionary<string, JsonElement>? Props(JsonElement e, string place)
    {
        if (e.ValueKind != JsonValueKind.Object) { Error(place, $"expected an object, got {Kind(e)}"); return null; }
        // Keys compare by exact case, so "Name" is not "name" and CheckKeys reports it as unknown.
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (d.ContainsKey(p.Name)) Warning(Join(place, p.Name), $"key {Echo.Quote(p.Name)} is given more than once; the last value is used");
            d[p.Name] = p.Value;
        }
        return d;
    }

    void CheckKeys(Dictionary<string, JsonElement> props, string place, string what, params string[] allowed)
    {
        foreach (var k in props.Keys)
            if (Array.IndexOf(allowed, k) < 0)
                Error(Join(place, k), $"unknown key {Echo.Quote(k)} in {what} (expected {string.Join(", ", allowed)})");
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// True means s is not null. A JSON null is an error here, not a missing value.
    /// </summary>
    bool ReadString(JsonElement e, string place, out string? s)
    {
        s = null;
        if (e.ValueKind == JsonValueKind.String) { s = e.GetString(); return true; }
        Error(place, $"expected a string, got {Kind(e)}");
        return false;
    }

    bool ReadBool(JsonElement e, string place, out bool b)
    {
        b = false;
        if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { b = e.GetBoolean(); return true; }
        Error(place, $"expected true or false, got {Kind(e)}");
        return false;
    }

    bool ReadFloat(JsonElement e, string place, out float f)
    {
        f = 0;
        if (e.ValueKind != JsonValueKind.Number) { Error(place, $"expected a number, got {Kind(e)}"); return false; }
        // Checked as a double before the cast, which would otherwise turn a value such as 1e39
        // into infinity.
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) { Error(place, "the number is out of range"); return false; }
        f = (float)d;
        return true;
    }

    bool ReadVector(JsonElement e, int n, string place, out float[] v)
    {
        // Allocated before any check, so v has n elements even on failure; they must not be used
        // unless the result is true.
        v = new float[n];
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            Error(place, $"expected an array of {n} numbers, got {(e.ValueKind == JsonValueKind.Array ? $"{e.GetArrayLength()} values" : Kind(e))}");
            return false;
        }
        int i = 0;
        bool ok = true;
        // The &= does not short-circuit, so every bad element is reported: [1, "a", 3] gives an
        // error at index 1 and returns false. Index reads i before v[i++] advances it, so place
        // and slot agree.
        foreach (var x in e.EnumerateArray()) ok &= ReadFloat(x, Index(place, i), out v[i++]);
        return ok;
    }
}
