using System.Collections;
using System.Globalization;
using System.Reflection;
using ZooRanger.Engine.Core;
using ZooRanger.Engine.Mathematics;

namespace ZooRanger.Engine.Data;

/// <summary>
/// Builds the objects of one level file (a scene or a template). First every object and
/// component is created, then the settings are given, so that a reference may point anywhere in
/// the file. Any mistake refuses the whole file with its place; nothing half-built escapes.
/// </summary>
internal sealed class LevelBuilder
{
    static readonly ValueRangeAttribute PositionRange = new(-Limits.Distance, Limits.Distance);
    static readonly ValueRangeAttribute ScaleRange = new(-Limits.Scale, Limits.Scale);
    static readonly ValueRangeAttribute AngleRange = new(-Limits.Angle, Limits.Angle);
    static readonly string[] ObjectKeys = { "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children" };

    readonly World world;
    readonly AssetLibrary library;
    readonly string file;
    // The build that began with this file (a scene, or a template asked for by itself) names the place where a build grows past its limit.
    readonly bool outermost;
    // How deep the build is nested where this file's objects begin (templates within templates).
    readonly int rootDepth;
    // The scene this file is, while one is built: a scene may not name itself as the one to go on to.
    string? sceneName;
    readonly List<SceneObject> roots = new();
    readonly List<(Component component, JsonValue node)> settings = new();
    // Where each object of the file was written, to name the place of a problem found once it is built.
    readonly Dictionary<SceneObject, JsonValue> objectNodes = new(ReferenceEqualityComparer.Instance);

    public LevelBuilder(World world, AssetLibrary library, string file, bool outermost, int rootDepth)
    {
        this.world = world;
        this.library = library;
        this.file = file;
        this.outermost = outermost;
        this.rootDepth = rootDepth;
    }

    LevelDataException Fail(JsonValue at, string reason) => new(file, at, reason);

    public List<SceneObject> BuildScene(JsonValue doc, string name)
    {
        sceneName = name;
        RequireKind(doc, JsonKind.Object, "a scene: an object with a list of `objects`");
        foreach (var m in doc.Members!)
            if (m.Key != "objects") throw Fail(m.Value, $"unknown key `{Quote.Shorten(m.Key)}` in a scene file" + Suggest.DidYouMean(m.Key, new[] { "objects" }));
        var objects = doc["objects"] ?? throw Fail(doc, "a scene file needs a list of `objects`");
        RequireKind(objects, JsonKind.Array, "a list of objects");
        foreach (var node in objects.Items!) roots.Add(BuildObject(node, null, rootDepth));
        ApplySettings();
        // A scene is where objects are whole: what its templates leave open must be given by now.
        var incomplete = FindIncomplete();
        if (incomplete != null) throw incomplete;
        return roots;
    }

    /// <summary>
    /// Builds a template's object tree. What it leaves incomplete (a required reference, a scene
    /// name) is no error yet, since a scene that places it may complete it. With
    /// <paramref name="checkComplete"/> (a prototype, for a use of the template as a prefab, which
    /// must be complete) it is looked for and returned in <paramref name="incomplete"/>; a copy that
    /// a file places is looked at with the whole scene instead, once.
    /// </summary>
    public SceneObject BuildTemplate(JsonValue doc, bool checkComplete, out LevelDataException? incomplete)
    {
        var root = BuildObject(doc, null, rootDepth);
        roots.Add(root);
        ApplySettings();
        incomplete = checkComplete ? FindIncomplete() : null;
        return root;
    }

    // ---- structure ----

    /// <summary>
    /// A limit of the whole build passed (<see cref="AssetLibrary.MaxObjects"/>,
    /// <see cref="AssetLibrary.MaxNesting"/>): the file that began the build names the place, at its
    /// innermost entry on the way (the object, or the template or prefab it goes through); a file
    /// built within it passes the limit up.
    /// </summary>
    Exception Limit(BuildLimitException e, JsonValue at, string? through)
        => outermost ? Fail(at, e.Message + (through == null ? "" : $", here through {through} and the templates within it") + "; " + e.Limit) : e;

    SceneObject BuildObject(JsonValue node, Transform? parent, int depth)
    {
        RequireKind(node, JsonKind.Object, "an object");
        foreach (var m in node.Members!)
            if (Array.IndexOf(ObjectKeys, m.Key) < 0)
                throw Fail(m.Value, $"unknown key `{Quote.Shorten(m.Key)}` on an object" + Suggest.DidYouMean(m.Key, ObjectKeys));
        if (depth > AssetLibrary.MaxNesting) throw Limit(BuildLimitException.Nesting(), node, null);

        SceneObject obj;
        var templateNode = node["template"];
        if (templateNode != null)
        {
            string templateName = GetString(templateNode);
            try
            {
                obj = library.BuildTemplateCopy(world, templateName, depth + 1, out var problem)
                    ?? throw Fail(templateNode, problem ?? $"no template named `{Quote.Shorten(templateName)}`");
            }
            // Only the file that began the build catches: a rethrow at every level of a deep nesting would nest the handlers on the stack.
            catch (BuildLimitException e) when (outermost) { throw Limit(e, templateNode, $"the template `{Quote.Shorten(templateName)}`"); }
            if (node["name"] is { } n) obj.Name = GetString(n);
        }
        else
        {
            var nameNode = node["name"] ?? throw Fail(node, "every object needs a `name`");
            if (!library.CountObject(depth)) throw Limit(BuildLimitException.Objects(), node, null);
            obj = world.CreateDetached(GetString(nameNode));
        }
        if (parent != null) obj.Transform.SetParent(parent, false);
        objectNodes[obj] = node;

        if (node["tag"] is { } tag) obj.Tag = GetString(tag);
        if (node["active"] is { } active) obj.activeSelf = GetBool(active);
        if (node["position"] is { } pos)
        {
            obj.Transform.LocalPosition = (Vec3)Convert(pos, typeof(Vec3))!;
            CheckRange(PositionRange, "position", pos);
        }
        if (node["rotation"] is { } rot)
        {
            CheckRange(AngleRange, "rotation", rot);
            obj.Transform.LocalRotation = (Quat)Convert(rot, typeof(Quat))!;
        }
        if (node["scale"] is { } scale)
        {
            obj.Transform.LocalScale = scale.Kind == JsonKind.Number ? new Vec3(GetFloat(scale)) : (Vec3)Convert(scale, typeof(Vec3))!;
            CheckRange(ScaleRange, "scale", scale);
        }

        if (node["components"] is { } comps)
        {
            RequireKind(comps, JsonKind.Array, "a list of components");
            var used = new HashSet<Component>();
            foreach (var c in comps.Items!) AddComponent(obj, c, templateNode != null, used);
        }
        if (node["children"] is { } children)
        {
            RequireKind(children, JsonKind.Array, "a list of child objects");
            foreach (var child in children.Items!) BuildObject(child, obj.Transform, depth + 1);
        }
        return obj;
    }

    void AddComponent(SceneObject obj, JsonValue node, bool fromTemplate, HashSet<Component> used)
    {
        RequireKind(node, JsonKind.Object, "a component: an object with a `type`");
        var typeNode = node["type"] ?? throw Fail(node, "a component needs a `type`");
        string typeName = GetString(typeNode);
        var type = ComponentTypes.Find(typeName, out var problem);
        if (type == null)
            throw Fail(typeNode, problem ?? $"unknown component kind `{Quote.Shorten(typeName)}`" + Suggest.DidYouMean(typeName, ComponentTypes.Names()));

        Component? component = null;
        if (fromTemplate)
        {
            // On a template's copy, an entry of a kind the template has gives that component new settings.
            foreach (var existing in obj.components)
                if (existing.GetType() == type && used.Add(existing)) { component = existing; break; }
        }
        component ??= world.Attach(obj, (Component)Activator.CreateInstance(type)!);
        if (node["enabled"] is { } en)
        {
            if (component is not Behaviour b) throw Fail(en, $"`{Quote.Shorten(typeName)}` cannot be switched off");
            b.enabled = GetBool(en);
        }
        settings.Add((component, node));
    }

    // ---- settings ----

    void ApplySettings()
    {
        foreach (var (component, node) in settings)
        {
            var type = component.GetType();
            foreach (var m in node.Members!)
            {
                if (m.Key is "type" or "enabled") continue;
                var field = SettingsFields.Find(type, m.Key)
                    ?? throw Fail(m.Value, $"unknown field `{Quote.Shorten(m.Key)}` on `{type.Name}`" + Suggest.DidYouMean(m.Key, SettingsFields.For(type).Select(f => f.Name)));
                SetField(field, component, m.Value);
            }
        }
        // After every setting of the file, so that a hook sees its parents and references complete.
        foreach (var (component, node) in settings)
        {
            if (component is not ISettingsAppliedHook hook) continue;
            try { hook.OnSettingsApplied(); }
            catch (ArgumentException e) { throw Fail(node, e.Message); }
        }
    }

    void SetField(FieldInfo field, object target, JsonValue v)
    {
        var value = Convert(v, field.FieldType);
        if (SettingsFields.RangeOf(field) is { } range) CheckRange(range, field.Name, v);
        field.SetValue(target, value);
    }

    /// <summary>Every number of a value (the parts of a vector, the items of a list) lies in the setting's range.</summary>
    void CheckRange(ValueRangeAttribute range, string name, JsonValue v)
    {
        switch (v.Kind)
        {
            case JsonKind.Number:
                // The text was read as a number already; as a double it keeps values a float cannot hold.
                double d = double.Parse(v.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
                if (!range.Contains(d))
                    throw Fail(v, $"`{name}` must be from {Number(range.Min)} to {Number(range.Max)}, not {Quote.Shorten(v.Text)}");
                break;
            case JsonKind.Array:
                foreach (var item in v.Items!) CheckRange(range, name, item);
                break;
        }
    }

    static string Number(double d) => d.ToString("G", CultureInfo.InvariantCulture);

    static string Scale(Vec3 s)
    {
        static string F(float f) => f.ToString("G", CultureInfo.InvariantCulture);
        return s.X == s.Y && s.Y == s.Z ? F(s.X) : $"[{F(s.X)}, {F(s.Y)}, {F(s.Z)}]";
    }

    // ---- completeness ----

    /// <summary>
    /// The first component of the built objects that cannot work as it stands: a required
    /// reference unset, or a scene name that names no scene. Placed at the component's entry in
    /// this file, or at the entry of the object that brought it in from a template.
    /// </summary>
    LevelDataException? FindIncomplete()
    {
        foreach (var root in roots)
        {
            var problem = FindIncomplete(root);
            if (problem != null) return problem;
        }
        return null;
    }

    LevelDataException? FindIncomplete(SceneObject o)
    {
        foreach (var c in o.components)
        {
            var type = c.GetType();
            if (SettingsFields.NeedsPositiveScale(type))
            {
                var s = o.Transform.LossyScale;
                float least = MathF.Min(s.X, MathF.Min(s.Y, s.Z)), most = MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                if (!(least >= Limits.MinBodyScale && most <= Limits.Scale))
                    return AtEntry(o, $"`{Quote.Shorten(o.Name)}` has a `{type.Name}`, which needs a scale from {Number(Limits.MinBodyScale)} to {Number(Limits.Scale)} on every axis, parents included, not {Scale(s)}");
            }
            foreach (var f in SettingsFields.RequiredOf(type))
            {
                var value = f.GetValue(c);
                if (value != null && (value is not ICollection list || list.Count > 0)) continue;
                var what = value == null ? "a reference it cannot work without" : "a list it cannot work without, here empty";
                return Incomplete(c, $"`{type.Name}` on `{Quote.Shorten(o.Name)}` needs `{f.Name}`, {what}");
            }
            foreach (var f in SettingsFields.SceneNamesOf(type))
            {
                var name = (string?)f.GetValue(c);
                if (name != null && name == sceneName)
                    return Incomplete(c, $"`{f.Name}` of `{type.Name}` on `{Quote.Shorten(o.Name)}` names this scene itself, which would load itself for ever: name the scene to go on to", fromTemplateToo: false);
                if (name != null && library.HasScene(name)) continue;
                return Incomplete(c, $"`{f.Name}` of `{type.Name}` on `{Quote.Shorten(o.Name)}` names no scene: "
                    + (name == null ? "none is given" : $"`{Quote.Shorten(name)}` (looked for {library.Display(library.ScenePath(name))})"));
            }
        }
        foreach (var child in o.Transform.children)
        {
            var problem = FindIncomplete(child.SceneObject);
            if (problem != null) return problem;
        }
        return null;
    }

    /// <summary>
    /// The problem at the component's own entry in this file; for a component that came from a
    /// template and has no entry here, at the entry of the object that placed the template, naming
    /// the template too, since either file may give what is missing.
    /// </summary>
    LevelDataException Incomplete(Component c, string reason, bool fromTemplateToo = true)
    {
        JsonValue? place = null;
        foreach (var (component, node) in settings)
            if (component == c) { place = node; break; }
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            if (!objectNodes.TryGetValue(t.SceneObject, out var node)) continue;
            if (fromTemplateToo && node["template"] is { Kind: JsonKind.String, Text: { } template })
                reason += $": neither this file nor the template `{Quote.Shorten(template)}` ({library.Display(library.TemplatePath(template))}) gives it";
            return Fail(place ?? node, reason);
        }
        if (place != null) return Fail(place, reason);
        throw new InvalidOperationException("a built object has no place in its file");
    }

    /// <summary>The problem at the entry of the object in this file, or of the nearest object above it that has one (the entry that placed its template).</summary>
    LevelDataException AtEntry(SceneObject o, string reason)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (objectNodes.TryGetValue(t.SceneObject, out var node)) return Fail(node, reason);
        throw new InvalidOperationException("a built object has no place in its file");
    }

    object? Convert(JsonValue v, Type t)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying != null) return v.Kind == JsonKind.Null ? null : Convert(v, underlying);

        if (t == typeof(float)) return GetFloat(v);
        if (t == typeof(double)) return (double)GetFloat(v);
        if (t == typeof(int)) return GetInt(v);
        if (t == typeof(bool)) return GetBool(v);
        if (t == typeof(string)) return v.Kind == JsonKind.Null ? null : GetString(v);
        if (t.IsEnum) return GetEnum(v, t);
        if (t == typeof(Vec2)) { var f = Floats(v, 2, 2, "[x, y]"); return new Vec2(f[0], f[1]); }
        if (t == typeof(Vec3)) { var f = Floats(v, 3, 3, "[x, y, z]"); return new Vec3(f[0], f[1], f[2]); }
        if (t == typeof(System.Numerics.Vector4)) { var f = Floats(v, 4, 4, "[x, y, z, w]"); return new System.Numerics.Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quat))
        {
            var f = Floats(v, 3, 3, "Euler angles in degrees [x, y, z]");
            for (int i = 0; i < 3; i++)
                if (!AngleRange.Contains(f[i]))
                    throw Fail(v.Items![i], $"an angle must be from {Number(AngleRange.Min)} to {Number(AngleRange.Max)} degrees, not {Quote.Shorten(v.Items[i].Text)}");
            return Euler.FromEuler(f[0], f[1], f[2]);
        }
        if (t == typeof(Color)) return GetColor(v);
        if (t == typeof(Curve)) return GetCurve(v);
        if (t == typeof(CallbackList)) return GetCallbacks(v);
        if (typeof(EngineObject).IsAssignableFrom(t)) return GetReference(v, t);
        if (t.IsArray)
        {
            RequireKind(v, JsonKind.Array, "a list");
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.Items!.Count);
            for (int i = 0; i < arr.Length; i++) arr.SetValue(Convert(v.Items[i], et), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            RequireKind(v, JsonKind.Array, "a list");
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t, v.Items!.Count)!;
            foreach (var item in v.Items) list.Add(Convert(item, et));
            return list;
        }
        if (ObjectCloner.IsPlainData(t) || (t.IsValueType && !t.IsPrimitive && t.Namespace?.StartsWith("ZooRanger", StringComparison.Ordinal) == true))
        {
            if (v.Kind == JsonKind.Null && !t.IsValueType) return null;
            RequireKind(v, JsonKind.Object, $"a `{t.Name}` record");
            object record = Activator.CreateInstance(t)!;
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => !f.IsInitOnly).ToArray();
            foreach (var m in v.Members!)
            {
                var f = fields.FirstOrDefault(x => x.Name == m.Key)
                    ?? throw Fail(m.Value, $"unknown field `{Quote.Shorten(m.Key)}` on `{t.Name}`" + Suggest.DidYouMean(m.Key, fields.Select(x => x.Name)));
                SetField(f, record, m.Value);
            }
            return record;
        }
        throw Fail(v, $"a setting of type `{t.Name}` cannot be given in a level file");
    }

    object? GetReference(JsonValue v, Type t)
    {
        if (v.Kind == JsonKind.Null) return null;
        RequireKind(v, JsonKind.Object, $"a reference: {{\"ref\": \"Object/Child\"}} or {{\"template\": \"Name\"}} for a `{t.Name}`");
        if (v.Members!.Count != 1) throw Fail(v, "a reference has exactly one key, `ref` or `template`");
        var (key, value) = (v.Members[0].Key, v.Members[0].Value);
        SceneObject target;
        string? kind = null;
        if (key == "ref")
        {
            string path = GetString(value);
            int hash = path.IndexOf('#');
            if (hash >= 0) { kind = path[(hash + 1)..]; path = path[..hash]; }
            target = ResolvePath(path, value);
        }
        else if (key == "template")
        {
            string name = GetString(value);
            LevelDataException? incomplete;
            try
            {
                target = library.TryGetTemplate(world, name, rootDepth + 1, out var problem, out incomplete) ?? throw Fail(value, problem ?? $"no template named `{Quote.Shorten(name)}`");
            }
            catch (BuildLimitException e) when (outermost) { throw Limit(e, value, $"the prefab `{Quote.Shorten(name)}`"); }
            // Copied as it is at run time: nothing will complete it.
            if (incomplete != null) throw Fail(value, $"template `{Quote.Shorten(name)}` cannot be used as it is: {incomplete.Message}");
        }
        else throw Fail(v.Members[0].Value, $"unknown reference key `{Quote.Shorten(key)}`; write `ref` or `template`");

        if (t == typeof(SceneObject) || t == typeof(EngineObject))
        {
            if (kind != null) throw Fail(value, $"a `{t.Name}` setting takes an object, not one of its components");
            return target;
        }
        if (t == typeof(Transform)) return target.Transform;

        Type wanted = t;
        if (kind != null)
        {
            wanted = ComponentTypes.Find(kind, out var problem) ?? throw Fail(value, problem ?? $"unknown component kind `{Quote.Shorten(kind)}`");
            if (!t.IsAssignableFrom(wanted)) throw Fail(value, $"`{Quote.Shorten(kind)}` is not a `{t.Name}`");
        }
        return target.GetComponent(wanted)
            ?? throw Fail(value, $"`{Quote.Shorten(target.Name)}` has no `{wanted.Name}`");
    }

    SceneObject ResolvePath(string path, JsonValue at)
    {
        var parts = path.Split('/');
        SceneObject? found = null;
        foreach (var r in roots.Count > 0 ? roots : CurrentRoots())
        {
            if (r.Name != parts[0]) continue;
            if (found != null) throw Fail(at, $"`{Quote.Shorten(parts[0])}` names more than one object of this file");
            found = r;
        }
        if (found == null) throw Fail(at, $"no object `{Quote.Shorten(parts[0])}` in this file" + Suggest.DidYouMean(parts[0], CurrentRoots().Select(r => r.Name)));
        for (int i = 1; i < parts.Length; i++)
        {
            SceneObject? next = null;
            foreach (var child in found.Transform.children)
            {
                if (child.Name != parts[i]) continue;
                if (next != null) throw Fail(at, $"`{Quote.Shorten(string.Join('/', parts[..(i + 1)]))}` names more than one object");
                next = child.SceneObject;
            }
            found = next ?? throw Fail(at, $"`{Quote.Shorten(string.Join('/', parts[..i]))}` has no child `{Quote.Shorten(parts[i])}`"
                + Suggest.DidYouMean(parts[i], found.Transform.children.Select(c => c.Name)));
        }
        return found;
    }

    // During a template build the root is added after its tree is built; settings come later, so roots is complete then.
    IEnumerable<SceneObject> CurrentRoots() => roots;

    CallbackList GetCallbacks(JsonValue v)
    {
        RequireKind(v, JsonKind.Array, "a list of calls: [{\"target\": \"Object#Component\", \"operation\": \"Name\"}]");
        var list = new CallbackList();
        foreach (var item in v.Items!)
        {
            RequireKind(item, JsonKind.Object, "a call: {\"target\": \"Object#Component\", \"operation\": \"Name\"}");
            foreach (var m in item.Members!)
                if (m.Key is not ("target" or "operation" or "argument"))
                    throw Fail(m.Value, $"unknown key `{Quote.Shorten(m.Key)}` in a call" + Suggest.DidYouMean(m.Key, new[] { "target", "operation", "argument" }));
            var targetNode = item["target"] ?? throw Fail(item, "a call needs a `target`");
            var opNode = item["operation"] ?? throw Fail(item, "a call needs an `operation`");
            string path = GetString(targetNode);
            string? kind = null;
            int hash = path.IndexOf('#');
            if (hash >= 0) { kind = path[(hash + 1)..]; path = path[..hash]; }
            var obj = ResolvePath(path, targetNode);
            EngineObject target = obj;
            if (kind != null)
            {
                var kt = ComponentTypes.Find(kind, out var problem) ?? throw Fail(targetNode, problem ?? $"unknown component kind `{Quote.Shorten(kind)}`");
                target = obj.GetComponent(kt) ?? throw Fail(targetNode, $"`{Quote.Shorten(obj.Name)}` has no `{Quote.Shorten(kind)}`");
            }
            string op = GetString(opNode);
            object? argument = null;
            if (item["argument"] is { } argNode)
            {
                var method = target.GetType().GetMethods().FirstOrDefault(mi => mi.Name == op && mi.GetParameters().Length == 1)
                    ?? throw Fail(opNode, $"`{target.GetType().Name}` has no operation `{Quote.Shorten(op)}` that takes an argument");
                argument = Convert(argNode, method.GetParameters()[0].ParameterType);
            }
            try { list.Add(target, op, argument); }
            catch (ArgumentException e) { throw Fail(opNode, e.Message); }
        }
        return list;
    }

    Curve GetCurve(JsonValue v)
    {
        if (v.Kind == JsonKind.Number) return Curve.Constant(GetFloat(v));
        RequireKind(v, JsonKind.Object, "a curve: {\"keys\": [[time, value], ...]}");
        var keysNode = v["keys"] ?? throw Fail(v, "a curve needs `keys`");
        RequireKind(keysNode, JsonKind.Array, "a list of keys");
        var keys = new List<Keyframe>();
        foreach (var k in keysNode.Items!)
        {
            var f = Floats(k, 2, 4, "a key [time, value] or [time, value, inTangent, outTangent]");
            if (f.Length == 3) throw Fail(k, "a key has 2 numbers or 4, not 3");
            keys.Add(f.Length == 4 ? new Keyframe(f[0], f[1], f[2], f[3]) : new Keyframe(f[0], f[1]));
        }
        return new Curve(keys.ToArray());
    }

    Color GetColor(JsonValue v)
    {
        if (v.Kind == JsonKind.String)
        {
            if (Color.TryParseHex(v.Text!, out var c)) return c;
            throw Fail(v, $"expected a colour \"#rrggbb\" or \"#rrggbbaa\", found {v.Describe()}");
        }
        var f = Floats(v, 3, 4, "a colour [r, g, b] or [r, g, b, a] with parts from 0 to 1, or \"#rrggbb\"");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    // ---- primitives ----

    void RequireKind(JsonValue v, JsonKind kind, string what)
    {
        if (v.Kind != kind) throw Fail(v, $"expected {what}, found {v.Describe()}");
    }

    string GetString(JsonValue v)
    {
        RequireKind(v, JsonKind.String, "a string");
        return v.Text!;
    }

    bool GetBool(JsonValue v) => v.Kind switch
    {
        JsonKind.True => true,
        JsonKind.False => false,
        _ => throw Fail(v, $"expected true or false, found {v.Describe()}"),
    };

    float GetFloat(JsonValue v)
    {
        if (v.Kind == JsonKind.Number && float.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw Fail(v, $"expected a number, found {v.Describe()}");
    }

    int GetInt(JsonValue v)
    {
        if (v.Kind == JsonKind.Number && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw Fail(v, $"expected a whole number, found {v.Describe()}");
    }

    object GetEnum(JsonValue v, Type t)
    {
        var names = Enum.GetNames(t);
        if (v.Kind == JsonKind.String)
        {
            foreach (var n in names)
                if (string.Equals(n, v.Text, StringComparison.OrdinalIgnoreCase)) return Enum.Parse(t, n);
        }
        throw Fail(v, $"expected one of {string.Join(", ", names.Select(n => $"\"{n}\""))}, found {v.Describe()}");
    }

    float[] Floats(JsonValue v, int min, int max, string what)
    {
        if (v.Kind != JsonKind.Array || v.Items!.Count < min || v.Items.Count > max)
            throw Fail(v, $"expected {what}, found {v.Describe()}" + (v.Kind == JsonKind.Array ? $" of {v.Items!.Count}" : ""));
        var result = new float[v.Items.Count];
        for (int i = 0; i < result.Length; i++) result[i] = GetFloat(v.Items[i]);
        return result;
    }
}
