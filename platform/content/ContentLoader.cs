/*
 * Turns JSON content into scene objects, templates and the fields of data assets. ParseFile and
 * Parse deliver a checked document; BuildScene, BuildTemplate and SetFields each work through a
 * new FileBuild inside Guarded. For scenes and templates, BuildObject walks the tree, creates
 * objects and components and notes ids, component specs and overrides; ApplyFields then sets the
 * values and must come after the last BuildObject, since a reference may name any id in the file.
 * The noted specs are elements of the caller's document, so it must not be disposed before the
 * build returns.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform.Content;

/// <summary>
/// Builds object trees from content files. A file is built detached in two passes (objects and components
/// first, then their fields, so references may point anywhere in the file); only a complete build is handed
/// back, so a faulty file leaves nothing half-loaded.
/// </summary>
public static class ContentLoader
{
    /// <summary>The largest scale an object may have in content.</summary>
    public const float MaxScale = 1e6f;

    /// <summary>
    /// Content may hold comments and trailing commas, both of which the parser refuses by default.
    /// </summary>
    static readonly JsonDocumentOptions DocOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonDocument ParseFile(string file, string displayName)
    {
        byte[] bytes;
        // Only read and access faults are translated, so callers see a missing file as a content
        // fault; other exceptions pass unchanged.
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        { throw new ContentException(displayName, null, null, $"cannot read the file: {ex.Message}"); }
        return Parse(bytes, displayName);
    }

    public static JsonDocument Parse(ReadOnlyMemory<byte> bytes, string displayName)
    {
        // The JSON parser takes a byte order mark for an invalid first character, so it is removed
        // before parsing.
        bytes = ContentText.WithoutBom(bytes);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, DocOptions); }
        catch (JsonException ex)
        { throw new ContentException(displayName, null, null, $"not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {ex.Message}"); }
        var problem = ContentText.FirstTextProblem(bytes.Span);
        if (problem != null)
        {
            // The caller never receives this document, so it has to be disposed here to give its
            // pooled memory back.
            doc.Dispose();
            throw new ContentException(displayName, null, null, problem);
        }
        return doc;
    }

    /// <summary>
    /// Runs a build; on any fault drops every object it made, and turns a fault the checks did not foresee (a
    /// reader or setter throwing) into a <see cref="ContentException"/> naming where the build was, so no
    /// content fault escapes as anything else.
    /// </summary>
    static T Guarded<T>(FileBuild build, Func<T> step)
    {
        try { return step(); }
        catch (ContentException)
        {
            // A ContentException already names its place, so after the clean-up it is rethrown
            // unchanged, with its stack trace kept.
            build.DiscardAll();
            throw;
        }
        catch (Exception ex)
        {
            build.DiscardAll();
            // Reflection wraps what a setter or constructor throws; unwrapping it puts the real
            // cause in the message instead of TargetInvocationException.
            var inner = ex is TargetInvocationException { InnerException: { } e } ? e : ex;
            // The place comes from the build's last noted path and key. That is why the build
            // steps set _path and Field before the work that may fail.
            throw new ContentException(build.File, build.ObjectPath, build.Field, $"{inner.GetType().Name}: {inner.Message}", inner);
        }
    }

    /// <summary>The detached roots of a scene file: { "objects": [ … ] }.</summary>
    public static List<SceneObject> BuildScene(JsonDocument doc, string displayName)
    {
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(displayName, null, null, "a scene is { \"objects\": [ … ] }");
        // An unknown key fails the file, so a misspelt one is not silently ignored. "comment" and
        // "settings" are let through but not read here. No object exists yet, so nothing needs
        // discarding.
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("objects" or "comment" or "settings"))
                throw new ContentException(displayName, null, null, $"unknown key '{p.Name}' at the top of a scene");
        var build = new FileBuild(displayName);
        return Guarded(build, () =>
        {
            var roots = new List<SceneObject>();
            // Every root is built before any field is set, so a component in the first root can
            // refer to an id in the last.
            foreach (var o in objects.EnumerateArray()) roots.Add(build.BuildObject(o, null));
            build.ApplyFields();
            return roots;
        });
    }

    /// <summary>The detached tree of a template file: one object spec.</summary>
    public static SceneObject BuildTemplate(JsonDocument doc, string displayName)
    {
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new ContentException(displayName, null, null, "a template is one object: { \"name\": …, \"components\": […], \"children\": […] }");
        // Each build has its own id table, so "#id" inside a template is looked up among the ids
        // of that template's file.
        var build = new FileBuild(displayName);
        return Guarded(build, () =>
        {
            var root = build.BuildObject(doc.RootElement, null);
            build.ApplyFields();
            return root;
        });
    }

    /// <summary>Sets the fields of a data asset (or any record) from a JSON object, skipping the given keys.</summary>
    internal static void SetFields(object target, JsonElement obj, string displayName, params string[] skip)
    {
        // Serves only as context for the converter and for error messages. It builds no objects,
        // so no "#id" can be resolved through it and there is nothing to discard; after a fault
        // the target keeps the fields already set.
        var ctx = new FileBuild(displayName);
        var members = ContentMembers.Of(target.GetType());
        Guarded(ctx, () =>
        {
            foreach (var p in obj.EnumerateObject())
            {
                // Tested before the member lookup, which would refuse a skipped key as an unknown
                // field.
                if (Array.IndexOf(skip, p.Name) >= 0) continue;
                ctx.Field = p.Name;
                if (!members.TryGetValue(p.Name, out var m))
                    throw new ContentException(displayName, null, p.Name, $"{target.GetType().Name} has no field '{p.Name}'");
                ValueConverter.Assign(m, target, ValueConverter.Convert(p.Value, m.Type, ctx, p.Name), ctx, p.Name);
            }
            // The value is not used; Guarded just needs a function that returns something.
            return true;
        });
    }

    /// <summary>
    /// The state of one build, used once. BuildObject fills the lists and ApplyFields works them
    /// off; the converter receives this object as its context and can reach ResolveReference
    /// through it.
    /// </summary>
    sealed class FileBuild(string file) : IContentContext
    {
        /// <summary>
        /// Ids are compared by exact characters, so "Door" and "door" are two different ids.
        /// </summary>
        readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);
        readonly List<(Component Component, JsonElement Spec)> _components = new();
        /// <summary>
        /// Held back until all component fields are set, so that an override has the last word.
        /// </summary>
        readonly List<(SceneObject Instance, string Key, JsonElement Value)> _overrides = new();
        /// <summary>
        /// Lists the objects built without a parent; children are not entered, as they hang below
        /// one of these.
        /// </summary>
        readonly List<SceneObject> _made = new();
        string? _path;

        public string File => file;
        public string? ObjectPath => _path;
        /// <summary>The key being read, for faults the checks did not name themselves.</summary>
        public string? Field { get; set; }

        /// <summary>Drops every object this build made, finished or not.</summary>
        public void DiscardAll()
        {
            foreach (var o in _made) if (!o.IsDestroyed) o.DestroyDetached();
        }

        /// <summary>The text under <paramref name="key"/>, null when absent or null; anything else is an error.</summary>
        string? Text(JsonElement spec, string key, string? path)
        {
            if (!spec.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String)
                throw new ContentException(file, path, key, $"'{key}' must be text in double quotes, got {ValueConverter.Describe(v)}");
            return v.GetString();
        }

        /// <summary>
        /// A key missing from this set fails the file, so a new object key must be added here as
        /// well as read in BuildObject.
        /// </summary>
        static readonly HashSet<string> ObjectKeys = ["id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "set", "comment"];

        public SceneObject BuildObject(JsonElement spec, Transform? parent)
        {
            if (spec.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, parent?.SceneObject.Path, null, "an object is { \"name\": …, … }");
            // A provisional path, so that a fault in the name itself can still be located:
            // "House/?" becomes "House/Door" once the name is read.
            string path = parent == null ? "?" : parent.SceneObject.Path + "/?";
            _path = path;
            Field = "name";
            string? name = Text(spec, "name", path);
            path = parent == null ? name ?? "?" : parent.SceneObject.Path + "/" + (name ?? "?");
            _path = path;
            foreach (var p in spec.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, path, p.Name, $"unknown object key '{p.Name}' (one of {string.Join(", ", ObjectKeys)})");

            SceneObject obj;
            Field = "template";
            if (Text(spec, "template", path) is { } tplPath)
            {
                Template template;
                // Wrapped again so that the message names the file and object that asked for the
                // template as well as the fault inside it.
                try { template = (Template)Resources.LoadOrThrow(typeof(Template), tplPath); }
                catch (ContentException ex) { throw new ContentException(file, path, "template", $"template '{tplPath}' failed to load: {ex.Message}", ex); }
                // Works on a copy, so the name, tag and fields set below change this instance and
                // not the template's prototype. Without a name in the spec, the copy's own name
                // stays.
                obj = ObjectCopier.CopyDetached(template.Prototype);
                if (name != null) obj.Name = name;
            }
            else obj = SceneObject.CreateDetached(name ?? "Object");

            // Attached before obj.Path is read, so later messages carry the full path. An object
            // without a parent goes on the discard list right away, before the next check can
            // throw.
            if (parent != null) obj.Transform.SetParent(parent, false);
            else _made.Add(obj);
            path = obj.Path;
            _path = path;

            Field = "id";
            // TryAdd leaves the first owner of an id in place and returns false for the second,
            // which fails the file.
            if (Text(spec, "id", path) is { } key && !_ids.TryAdd(key, obj)) throw new ContentException(file, path, "id", $"id '{key}' is used twice");
            Field = "tag";
            // A missing tag keeps what the object has, perhaps from its template, while an
            // explicit null resets it to Untagged.
            if (spec.TryGetProperty("tag", out _)) obj.Tag = Text(spec, "tag", path) ?? SceneObject.Untagged;
            // Cleared so that an unforeseen fault in the steps below is not blamed on the tag.
            Field = null;
            if (spec.TryGetProperty("layer", out var layer))
            {
                // The converter checks only the type, so the range is checked here: 31 passes, 32
                // fails the file.
                int l = (int)ValueConverter.Convert(layer, typeof(int), this, "layer")!;
                if (l is < 0 or > 31) throw new ContentException(file, path, "layer", $"layer {l} is outside 0–31");
                obj.Layer = l;
            }
            if (spec.TryGetProperty("active", out var active)) obj.SetActiveFlagsQuietly((bool)ValueConverter.Convert(active, typeof(bool), this, "active")!);
            if (spec.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = (Vector3)ValueConverter.Convert(pos, typeof(Vector3), this, "position")!;
            if (spec.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = (Quaternion)ValueConverter.Convert(rot, typeof(Quaternion), this, "rotation")!;
            if (spec.TryGetProperty("scale", out var scale))
            {
                // A single number scales all three axes alike: 2 becomes (2, 2, 2).
                var s = scale.ValueKind == JsonValueKind.Number ? new Vector3((float)ValueConverter.Convert(scale, typeof(float), this, "scale")!) : (Vector3)ValueConverter.Convert(scale, typeof(Vector3), this, "scale")!;
                // a scale multiplies every collider size and mesh under the object: past this the solver's tree gives up
                if (MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))) > MaxScale) throw new ContentException(file, path, "scale", $"scale {s} is beyond ±{MaxScale:0e0}");
                // Reached only if the largest absolute component is within the limit: (1,
                // -2000000, 1) is refused, while exactly 1000000 and negative scales pass.
                obj.Transform.LocalScale = s;
            }

            // These components are added to those a template brought along. To change a field of a
            // component the template already has, the spec uses "set".
            if (spec.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(file, path, "components", "expected a list of components");
                foreach (var c in comps.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
                        throw new ContentException(file, path, "components", "a component is { \"type\": \"Name\", … }");
                    var typeName = typeEl.GetString()!;
                    // Noted now, so that a fault while the component is resolved or attached is
                    // reported under its type name.
                    Field = typeName;
                    var type = TypeRegistry.Resolve(typeName, typeof(Component), out var error)
                        ?? throw new ContentException(file, path, "type", error!);
                    Component comp;
                    try { comp = (Component)Activator.CreateInstance(type)!; }
                    catch (Exception ex) { throw new ContentException(file, path, typeName, $"cannot create {typeName}: {(ex.InnerException ?? ex).Message}"); }
                    obj.AddComponent(comp);
                    // Only noted here; its fields wait for ApplyFields, when every id in the file
                    // is known.
                    _components.Add((comp, c));
                }
            }
            if (spec.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw new ContentException(file, path, "children", "expected a list of objects");
                // The recursion moves _path on to the descendants, while the local path still
                // names this object; the check on "set" below therefore reports path.
                foreach (var ch in children.EnumerateArray()) BuildObject(ch, obj.Transform);
            }
            if (spec.TryGetProperty("set", out var set))
            {
                if (set.ValueKind != JsonValueKind.Object) throw new ContentException(file, path, "set", "expected { \"Component.field\": value, \"child/path/Component.field\": value }");
                // The children were built first, so their overrides are already queued. When an
                // outer and an inner "set" name the same field, the outer one is applied later and
                // wins.
                foreach (var p in set.EnumerateObject()) _overrides.Add((obj, p.Name, p.Value));
            }
            return obj;
        }

        /// <summary>
        /// The order matters: fields first, then overrides on top, and the reference reports last,
        /// when the values are final.
        /// </summary>
        public void ApplyFields()
        {
            foreach (var (comp, spec) in _components)
            {
                _path = comp.SceneObject.Path;
                var members = ContentMembers.Of(comp.GetType());
                foreach (var p in spec.EnumerateObject())
                {
                    // "type" has already chosen the class and "comment" is free text, so neither
                    // is looked up as a field.
                    if (p.Name is "type" or "comment") continue;
                    string field = comp.GetType().Name + "." + p.Name;
                    Field = field;
                    if (!members.TryGetValue(p.Name, out var m))
                        throw new ContentException(file, _path, field, $"{comp.GetType().Name} has no field '{p.Name}'");
                    SetMember(comp, m, p.Value, field);
                }
            }
            foreach (var (instance, key, value) in _overrides) ApplyOverride(instance, key, value);
            Field = null;
            // Covers the components listed in this file; those that came with a template's copy
            // are not in _components.
            foreach (var (comp, _) in _components)
                if (comp is IContentReferences refs) ContentReferenceReport.Run(file, comp, refs);
        }

        /// <summary>
        /// "Component.field" on the instance, or "child/path/Component.field" below it; "child/path/active"
        /// switches a part of a template off (or on) for this one instance.
        /// </summary>
        void ApplyOverride(SceneObject instance, string key, JsonElement value)
        {
            _path = instance.Path;
            Field = key;
            // The last slash ends the child path: "body/arm/Light.color" gives the path "body/arm"
            // and the member "Light.color". Without a slash, the instance itself is the target.
            int slash = key.LastIndexOf('/');
            var target = instance;
            string member = key;
            if (slash >= 0)
            {
                var t = instance.Transform.Find(key[..slash]);
                if (t == null) throw new ContentException(file, _path, key, $"'{instance.Path}' has no child '{key[..slash]}'");
                target = t.SceneObject;
                member = key[(slash + 1)..];
            }
            if (member == "active")
            {
                target.SetActiveFlagsQuietly((bool)ValueConverter.Convert(value, typeof(bool), this, key)!);
                return;
            }
            // Splits "Light.color" into type and field. −1 means there is no dot and 0 an empty
            // type name; both are refused.
            int dot = member.IndexOf('.');
            if (dot <= 0) throw new ContentException(file, _path, key, "an override is \"Component.field\", \"child/Component.field\" or \"child/active\"");
            var typeName = member[..dot];
            var fieldName = member[(dot + 1)..];
            Component? comp = null;
            // The search stops at the first match, so of two components of one type the earlier
            // takes the override.
            foreach (var c in target.Components)
                if (c.GetType().Name == typeName || c.GetType().FullName == typeName) { comp = c; break; }
            if (comp == null) throw new ContentException(file, target.Path, key, $"'{target.Path}' has no {typeName} component");
            var members = ContentMembers.Of(comp.GetType());
            if (!members.TryGetValue(fieldName, out var m)) throw new ContentException(file, target.Path, key, $"{typeName} has no field '{fieldName}'");
            _path = target.Path;
            SetMember(comp, m, value, key);
        }

        void SetMember(Component comp, ContentMember m, JsonElement value, string field)
        {
            // For a required member the exception goes up to Guarded, which discards the whole
            // build.
            if (!m.Optional) { ValueConverter.Assign(m, comp, ValueConverter.Convert(value, m.Type, this, field), this, field); return; }
            // An optional member gives up only itself: the fault is logged and the build goes on.
            // Exceptions other than ContentException still fail the file.
            try { ValueConverter.Assign(m, comp, ValueConverter.Convert(value, m.Type, this, field), this, field); }
            catch (ContentException ex) { Log.Error(ex.Message + " (left out; the scene goes on without it)"); }
        }

        /// <summary>"#id" or "#id/child/path".</summary>
        public SceneObject? ResolveReference(string reference, out string? error)
        {
            // Faults are returned as text rather than thrown, because only the caller knows which
            // field held the reference.
            error = null;
            if (!reference.StartsWith('#')) { error = $"a reference starts with '#': \"{reference}\""; return null; }
            var body = reference[1..];
            // The first slash ends the id: "#door/hinge/pin" looks up "door" and then searches
            // below it for "hinge/pin". Without a slash, the object with that id is the answer.
            int slash = body.IndexOf('/');
            var id = slash < 0 ? body : body[..slash];
            if (!_ids.TryGetValue(id, out var obj)) { error = $"no object has the id '{id}'"; return null; }
            if (slash < 0) return obj;
            var t = obj.Transform.Find(body[(slash + 1)..]);
            if (t == null) error = $"'{obj.Path}' has no child '{body[(slash + 1)..]}'";
            return t?.SceneObject;
        }
    }
}
