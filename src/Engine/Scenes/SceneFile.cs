/*
 * Turns a JSON scene description into live scene objects in two passes. Load parses the file, then
 * hands SceneManager.Load a builder that creates every object tree detached from the scene, adds
 * the roots, and only then sets behaviour fields. The private Reader carries the state between the
 * passes: while BuildObject and AddComponent walk the JSON they queue each behaviour's field
 * values, and ResolveFields later converts and assigns them. That order lets a reference point at
 * an object anywhere in the file. SceneManager holds back OnCreate until the builder returns, so
 * behaviours start with their fields already set.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>An error in a scene file; the message names the file and the object at fault.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>Makes the error.</summary>
    public SceneFileException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// Builds a scene from a JSON scene file: root objects with their rectangles, components, initial states, picture
/// files (relative to the file's folder) and behaviours with field values, references included.
/// </summary>
/// <remarks>
/// Format: <c>{"name": ..., "objects": [object...]}</c>; an object is <c>{"name", "active", "position", "scale",
/// "rect": {"anchorMin", "anchorMax", "pivot", "position", "size"}, "components": [...], "children": [...]}</c>; a
/// component has a "type" of Text, Image, FilledImage, RawImage, Button, CanvasScaler or Behaviour (with "class", an
/// assembly-qualified type name, and "fields"). A field value <c>{"ref": "Root/Child", "component": "Button"}</c>
/// refers to an object of the scene or to one of its components.
/// </remarks>
public static class SceneFile
{
    /// <summary>
    /// Loads the scene file at <paramref name="path"/> into the engine's scene (objects not kept are destroyed).
    /// <paramref name="behaviourTypes"/>, when given, is asked first for the type of each behaviour class name (a
    /// fresh load of an assembly, for instance); a null answer falls back to the usual type look-up.
    /// </summary>
    public static void Load(GameHost host, string path, Func<string, Type?>? behaviourTypes = null)
    {
        // Reading and parsing finish before SceneManager.Load destroys anything, so an unreadable
        // or malformed file throws while the current scene is still intact.
        ArgumentNullException.ThrowIfNull(host);
        var fullPath = Path.GetFullPath(path);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(fullPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new SceneFileException($"The scene file '{fullPath}' could not be read: {e.Message}", e);
        }

        // The JsonElements read below are views into this document, so it must stay undisposed
        // during the build. SceneManager.Load calls the builder before it returns, which keeps the
        // builder inside this block.
        using (document)
        {
            var root = document.RootElement;
            // A missing or null name falls back to the file name, so "menu.json" gives "menu".
            var name = root.TryGetProperty("name", out var n) ? n.GetString() ?? Path.GetFileNameWithoutExtension(fullPath) : Path.GetFileNameWithoutExtension(fullPath);
            var reader = new Reader(fullPath, behaviourTypes);
            host.Scenes.Load(name, scenes =>
            {
                // The whole list is built before the first Add, so a bad entry in any object
                // throws before a new object has entered the scene.
                var built = new List<SceneObject>();
                if (root.TryGetProperty("objects", out var objects))
                {
                    foreach (var o in objects.EnumerateArray())
                    {
                        built.Add(reader.BuildObject(o, null));
                    }
                }

                foreach (var obj in built)
                {
                    // Add adopts the tree and registers its behaviours. The build depth is above
                    // zero here, so their creation steps are only queued.
                    scenes.Add(obj);
                }

                // Must follow the Add loop, because references are looked up through the scene's
                // roots, and must stay inside the builder, because OnCreate runs as soon as it
                // ends.
                reader.ResolveFields(scenes);
            });
        }
    }

    /// <summary>
    /// Serves one load: the field queue is never cleared, so a second file needs its own Reader.
    /// </summary>
    private sealed class Reader(string file, Func<string, Type?>? behaviourTypes)
    {
        private readonly string _folder = Path.GetDirectoryName(file)!;
        /// <summary>
        /// Filled in build order by AddComponent and read by ResolveFields. The path is kept for
        /// error messages.
        /// </summary>
        private readonly List<(Behaviour Behaviour, JsonElement Fields, string ObjectPath)> _fields = [];

        /// <summary>
        /// Builds one object and, by recursion, its children. A null parent means a root, which the
        /// caller must add to the scene itself.
        /// </summary>
        public SceneObject BuildObject(JsonElement e, SceneObject? parent)
        {
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty;
            var obj = new SceneObject(name);
            // The object has no parent until SetParent below, so its own GetPath would give just
            // its name. "Loading" under "Canvas" becomes "Canvas/Loading".
            var path = parent is null ? name : parent.GetPath() + "/" + name;
            try
            {
                // The rectangle comes first because adding a RectTransform replaces obj.Transform.
                // The position and scale below then land on the new transform, and an object-level
                // "position" is assigned after the rectangle's own.
                if (e.TryGetProperty("rect", out var rect))
                {
                    var rt = new RectTransform();
                    obj.AddComponent(rt);
                    if (rect.TryGetProperty("anchorMin", out var v))
                    {
                        rt.AnchorMin = Vec2(v);
                    }

                    if (rect.TryGetProperty("anchorMax", out v))
                    {
                        rt.AnchorMax = Vec2(v);
                    }

                    if (rect.TryGetProperty("pivot", out v))
                    {
                        rt.Pivot = Vec2(v);
                    }

                    if (rect.TryGetProperty("size", out v))
                    {
                        rt.SizeDelta = Vec2(v);
                    }

                    if (rect.TryGetProperty("position", out v))
                    {
                        var p = Vec2(v);
                        rt.LocalPosition = new Vector3(p, 0);
                    }
                }

                if (e.TryGetProperty("position", out var pos))
                {
                    obj.Transform.LocalPosition = Vec3(pos);
                }

                if (e.TryGetProperty("scale", out var scale))
                {
                    obj.Transform.LocalScale = Vec3(scale);
                }

                if (e.TryGetProperty("components", out var components))
                {
                    foreach (var c in components.EnumerateArray())
                    {
                        AddComponent(obj, c, path);
                    }
                }

                // An absent "active" leaves the object switched on, the state it was constructed
                // with.
                if (e.TryGetProperty("active", out var active) && !active.GetBoolean())
                {
                    obj.SetActive(false);
                }
            }
            catch (Exception ex) when (ex is not SceneFileException && ex is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
            {
                // Missing keys, values of the wrong JSON kind and unknown enum names arrive here
                // as general exceptions and gain the file and object path. A SceneFileException
                // from AddComponent already has them and passes through unchanged.
                throw new SceneFileException($"The scene file '{file}' has a bad entry at '{path}': {ex.Message}", ex);
            }

            // Linking must precede the children, whose paths are made from this object's GetPath.
            // Otherwise the "Fill" in "Canvas/Panel/Fill" would be reported as "Panel/Fill".
            obj.SetParent(parent);
            if (e.TryGetProperty("children", out var children))
            {
                foreach (var child in children.EnumerateArray())
                {
                    BuildObject(child, obj);
                }
            }

            return obj;
        }

        public void ResolveFields(SceneManager scenes)
        {
            foreach (var (behaviour, fields, objectPath) in _fields)
            {
                foreach (var field in fields.EnumerateObject())
                {
                    // The name must match exactly, case included. An unknown name stops the load
                    // instead of being skipped.
                    var member = FindField(behaviour.GetType(), field.Name)
                        ?? throw new SceneFileException($"The scene file '{file}' sets '{field.Name}' on '{objectPath}', but {behaviour.GetType().Name} has no such field.");
                    member.SetValue(behaviour, Convert(field.Value, member.FieldType, scenes, objectPath));
                }
            }
        }

        /// <summary>
        /// The object is not in a scene yet, so adding a behaviour here triggers no creation step;
        /// Adopt registers it later.
        /// </summary>
        private void AddComponent(SceneObject obj, JsonElement c, string path)
        {
            var type = c.GetProperty("type").GetString();
            switch (type)
            {
                case "Text":
                    var text = obj.AddComponent<Text>();
                    text.Content = Str(c, "text") ?? string.Empty;
                    // Size and colour fall back to what the new component already holds, so a
                    // missing key leaves its default in place.
                    text.FontSize = Num(c, "fontSize") ?? text.FontSize;
                    text.Color = ColorOf(c) ?? text.Color;
                    text.Bold = c.TryGetProperty("bold", out var bold) && bold.GetBoolean();
                    if (Str(c, "alignment") is { } alignment)
                    {
                        // Case-sensitive; an unknown name throws ArgumentException, which
                        // BuildObject reports with the object's path.
                        text.Alignment = Enum.Parse<TextAlignment>(alignment);
                    }

                    break;
                case "Image":
                    ReadImage(obj.AddComponent<Image>(), c);
                    break;
                case "FilledImage":
                    var filled = obj.AddComponent<FilledImage>();
                    ReadImage(filled, c);
                    // Without "fill" the amount is set to 0, whatever the component's own default.
                    filled.FillAmount = Num(c, "fill") ?? 0;
                    break;
                case "RawImage":
                    var raw = obj.AddComponent<RawImage>();
                    raw.ImagePath = ImagePath(c);
                    raw.Color = ColorOf(c) ?? raw.Color;
                    break;
                case "Button":
                    var button = obj.AddComponent<Button>();
                    // Only an explicit false switches the button off; a missing key means true.
                    button.Interactable = !c.TryGetProperty("interactable", out var i) || i.GetBoolean();
                    break;
                case "CanvasScaler":
                    var scaler = obj.AddComponent<CanvasScaler>();
                    if (c.TryGetProperty("referenceResolution", out var rr))
                    {
                        scaler.ReferenceResolution = Vec2(rr);
                    }

                    scaler.MatchWidthOrHeight = Num(c, "match") ?? 0;
                    break;
                case "Behaviour":
                    var className = Str(c, "class") ?? throw new SceneFileException($"The scene file '{file}' has a behaviour without a class at '{path}'.");
                    // With throwOnError false, a type that is not found comes back as null, so the
                    // error can name the scene file and object.
                    var behaviourType = behaviourTypes?.Invoke(className) ?? Type.GetType(className, throwOnError: false)
                        ?? throw new SceneFileException($"The scene file '{file}' names the behaviour class '{className}' at '{path}', which could not be found.");
                    if (!typeof(Behaviour).IsAssignableFrom(behaviourType))
                    {
                        throw new SceneFileException($"The scene file '{file}' names '{className}' at '{path}', which is not a behaviour.");
                    }

                    // A parameterless constructor is required but may be private. It runs before
                    // Owner is set and before the JSON fields are assigned, so it can rely on
                    // neither.
                    var behaviour = (Behaviour)Activator.CreateInstance(behaviourType, nonPublic: true)!;
                    obj.AddComponent(behaviour);
                    if (c.TryGetProperty("fields", out var fields))
                    {
                        // Only queued, since a reference may name an object not built yet. Clone
                        // makes the values independent of the document's lifetime.
                        _fields.Add((behaviour, fields.Clone(), path));
                    }

                    break;
                default:
                    throw new SceneFileException($"The scene file '{file}' has an unknown component type '{type}' at '{path}'.");
            }
        }

        /// <summary>
        /// Tries a reference first, then null, then an enum, and leaves the rest to the JSON
        /// deserializer.
        /// </summary>
        private object? Convert(JsonElement value, Type type, SceneManager scenes, string objectPath)
        {
            if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("ref", out var r))
            {
                var refPath = r.GetString() ?? string.Empty;
                // Find takes the first live root of that name, so a root kept from an earlier
                // scene wins over a new one with the same name. A path that leads nowhere sets the
                // field to null without an error.
                var target = scenes.Find(refPath);
                if (target is null)
                {
                    return null;
                }

                if (typeof(SceneObject).IsAssignableFrom(type))
                {
                    return target;
                }

                // The name must equal the component's exact class, not a base class. An Image
                // field pointing at a FilledImage therefore needs "component": "FilledImage",
                // because the default name "Image" would not match and would give null.
                var wanted = value.TryGetProperty("component", out var comp) ? comp.GetString() : type.Name;
                return target.Components.FirstOrDefault(x => x.GetType().Name == wanted && type.IsInstanceOfType(x));
            }

            if (value.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            // Handled apart because the deserializer's default options read enums from numbers
            // only. Names are case-sensitive, and a number is not checked against the defined
            // members.
            if (type.IsEnum)
            {
                return value.ValueKind == JsonValueKind.Number
                    ? Enum.ToObject(type, value.GetInt32())
                    : Enum.Parse(type, value.GetString() ?? string.Empty);
            }

            try
            {
                // Default options apply: property names inside a nested object are case-sensitive,
                // and its public fields are not filled.
                return value.Deserialize(type);
            }
            catch (JsonException e)
            {
                throw new SceneFileException($"The scene file '{file}' gives a value of the wrong type to a field on '{objectPath}': {e.Message}", e);
            }
        }

        private static FieldInfo? FindField(Type type, string name)
        {
            for (var t = type; t is not null; t = t.BaseType)
            {
                // Reflection does not return a base class's private fields from a derived type, so
                // each level is asked for its own. The most derived match wins. Properties are not
                // found, so "Enabled" cannot be set this way.
                var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (f is not null)
                {
                    return f;
                }
            }

            return null;
        }

        private void ReadImage(Image image, JsonElement c)
        {
            image.ImagePath = ImagePath(c);
            image.Color = ColorOf(c) ?? image.Color;
            image.CornerRadius = Num(c, "cornerRadius") ?? 0;
        }

        /// <summary>
        /// With the scene in "/game/scenes", "img/a.png" becomes "/game/scenes/img/a.png". A
        /// missing or empty entry gives null.
        /// </summary>
        private string? ImagePath(JsonElement c) => Str(c, "image") is { Length: > 0 } relative ? Path.GetFullPath(Path.Combine(_folder, relative)) : null;

        private static Color? ColorOf(JsonElement c) => Str(c, "color") is { } s ? Color.Parse(s) : null;

        private static string? Str(JsonElement c, string name) => c.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

        /// <summary>
        /// A value of another JSON kind counts as absent, so "fontSize": "24" in quotes keeps the
        /// default size.
        /// </summary>
        private static float? Num(JsonElement c, string name) => c.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

        private static Vector2 Vec2(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle());

        /// <summary>
        /// The third number is optional: [4, 5] gives (4, 5, 0).
        /// </summary>
        private static Vector3 Vec3(JsonElement v) => new(v[0].GetSingle(), v[1].GetSingle(), v.GetArrayLength() > 2 ? v[2].GetSingle() : 0);
    }
}
