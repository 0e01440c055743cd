/*
 * Turns live object hierarchies into template or scene JSON. Write and WriteScene build a Writer
 * over the roots and pass Emit two callbacks, one for the header and one for the body. The
 * Writer's constructor first maps the objects to their paths, because a field may refer to an
 * object that is written later; WriteNode then goes down the tree, writing transforms, components
 * and fields. TryWriteValue chooses the JSON form of a field value, and its forms must stay in
 * step with what TemplateValues reads.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>
/// Writes hierarchies as template or scene JSON that <see cref="Template"/> and <see cref="SceneLoader"/>
/// read back: objects, transforms, components with their stored fields, references inside the written
/// hierarchy and to loaded assets. What cannot be written is logged naming the place and left out.
/// </summary>
public static class TemplateWriter
{
    /// <summary>The template JSON of <paramref name="root"/> and its children.</summary>
    public static string Write(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // With sceneScope false the root's own path is empty, so paths start below it and a
        // reference to the root itself is written as an empty "$ref".
        return Emit(new Writer([root], sceneScope: false), w =>
        {
            w.WriteString("kind", "template");
            w.WritePropertyName("root");
        }, (writer, w) => writer.WriteNode(w, root, root.Name));
    }

    /// <summary>The scene JSON of a set of root objects.</summary>
    public static string WriteScene(string name, IEnumerable<SceneObject> roots)
    {
        // Drops null and destroyed roots and fixes the order: the same list numbers equal names in
        // the Writer and is written out below, so "Crate[1]" is the second Crate in the file.
        var list = roots.Where(r => r is { IsDestroyed: false }).ToList();
        return Emit(new Writer(list, sceneScope: true), w =>
        {
            w.WriteString("kind", "scene");
            w.WriteString("name", name);
            w.WritePropertyName("objects");
        }, (writer, w) =>
        {
            w.WriteStartArray();
            foreach (var r in list)
            {
                writer.WriteNode(w, r, r.Name);
            }

            w.WriteEndArray();
        });
    }

    public static string WriteScene(Scene scene) => WriteScene(scene.Name, scene.Roots);

    /// <summary>
    /// Writes format, header and body into one object. head must end with a property name, because
    /// body follows with the one value that belongs to it.
    /// </summary>
    private static string Emit(Writer writer, Action<Utf8JsonWriter> head, Action<Writer, Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Template.FormatVersion);
            head(w);
            body(writer, w);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed class Writer
    {
        /// <summary>
        /// The path segments of each object, keyed by identity. Being a key also marks an object as
        /// inside the written hierarchy, which decides whether it can be stored as a "$ref".
        /// </summary>
        private readonly Dictionary<SceneObject, string[]> paths = new(ReferenceEqualityComparer.Instance);

        public Writer(IReadOnlyList<SceneObject> roots, bool sceneScope)
        {
            foreach (var r in roots)
            {
                Map(r, sceneScope ? [ObjectPaths.SegmentOf(r, roots)] : []);
            }
        }

        /// <summary>
        /// Settings at their defaults are left out, from the tag "Untagged" to a scale of one, so
        /// whatever builds objects from the file has to supply the same values. place is for log
        /// messages: it joins plain names without indexes and cannot serve as a reference path.
        /// </summary>
        public void WriteNode(Utf8JsonWriter w, SceneObject o, string place)
        {
            w.WriteStartObject();
            w.WriteString("name", o.Name);
            if (o.Tag != "Untagged")
            {
                w.WriteString("tag", o.Tag);
            }

            if (o.Layer != 0)
            {
                w.WriteNumber("layer", o.Layer);
            }

            if (!o.ActiveSelf)
            {
                w.WriteBoolean("active", false);
            }

            var t = o.Transform;
            if (t.LocalPosition != Vector3.Zero)
            {
                WriteFloats(w, "position", t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z);
            }

            if (t.LocalRotation != Quaternion.Identity)
            {
                // Four numbers mean a quaternion in this layout; three would be taken as degrees.
                WriteFloats(w, "rotation", t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W);
            }

            if (t.LocalScale != Vector3.One)
            {
                WriteFloats(w, "scale", t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z);
            }

            // Transform is left out because its values are written above as position, rotation and
            // scale.
            var components = o.Components.Where(c => c is not Transform && !c.IsDestroyed).ToList();
            if (components.Count > 0)
            {
                w.WriteStartArray("components");
                foreach (var c in components)
                {
                    WriteComponent(w, c, place);
                }

                w.WriteEndArray();
            }

            if (t.ChildCount > 0)
            {
                w.WriteStartArray("children");
                // Map numbers equal names in this same child order, so the indexes in reference
                // paths fit the written list.
                foreach (var child in t.Children)
                {
                    WriteNode(w, child.SceneObject, place + "/" + child.SceneObject.Name);
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        private void WriteComponent(Utf8JsonWriter w, Component c, string place)
        {
            var type = c.GetType();
            var typeName = ComponentTypes.NameOf(type);
            // The component is written even after the warning, so its data is in the file if the
            // type is registered by the time it is read.
            if (!ComponentTypes.IsRegistered(type))
            {
                Log.Warning($"Writing '{place}': component type {typeName} is not registered, so readers will not know it");
            }

            w.WriteStartObject();
            w.WriteString("type", typeName);
            if (!c.Enabled)
            {
                w.WriteBoolean("enabled", false);
            }

            w.WriteStartObject("fields");
            WriteFields(w, c, $"object '{place}' component '{typeName}'", 0);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        /// <summary>
        /// Writes the stored fields of a component or nested plain object.
        /// TemplateValues.ReadFields matches names against the same CarriedFields list. Delegates
        /// are skipped without a log line.
        /// </summary>
        private void WriteFields(Utf8JsonWriter w, object target, string place, int depth)
        {
            foreach (var f in ObjectCloner.CarriedFields(target.GetType()))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                var fieldPlace = $"{place} field '{f.Name}'";
                using var probe = new MemoryStream();
                // The value goes to a scratch buffer first: whether it can be stored shows only on
                // trying, and a property name already in the main writer could not be taken back.
                using (var scratch = new Utf8JsonWriter(probe))
                {
                    if (!TryWriteValue(scratch, f.GetValue(target), f.FieldType, fieldPlace, depth))
                    {
                        continue;
                    }
                }

                // re-read so the value takes the indentation of the file
                using var value = JsonDocument.Parse(probe.ToArray());
                w.WritePropertyName(f.Name);
                value.RootElement.WriteTo(w);
            }
        }

        /// <summary>
        /// Writes one JSON value and returns true, or logs, writes nothing and returns false;
        /// callers depend on that to skip the field or put a null in its place. The depth limit
        /// also ends plain data that contains itself.
        /// </summary>
        private bool TryWriteValue(Utf8JsonWriter w, object? value, Type type, string place, int depth)
        {
            if (depth > TemplateValues.MaxDepth)
            {
                Log.Warning($"Writing {place}: values nest deeper than {TemplateValues.MaxDepth} levels; left out");
                return false;
            }

            type = Nullable.GetUnderlyingType(type) ?? type;
            switch (value)
            {
                case null:
                    w.WriteNullValue();
                    return true;
                case string s:
                    w.WriteStringValue(s);
                    return true;
                case bool b:
                    w.WriteBooleanValue(b);
                    return true;
                case Enum e:
                    var text = e.ToString();
                    // ToString gives digits when no name fits, such as 7 in an enum of 0 to 2;
                    // that goes out as a number, since ReadEnum refuses a string starting with a
                    // digit. Combined flags come out as "A, B", which it parses.
                    if (char.IsDigit(text[0]) || text[0] == '-')
                    {
                        w.WriteNumberValue(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        w.WriteStringValue(text);
                    }

                    return true;
                case float f:
                    WriteNumber(w, f);
                    return true;
                case double d:
                    WriteNumber(w, d);
                    return true;
                case decimal m:
                    w.WriteNumberValue(m);
                    return true;
                // Kept apart from the other integers because Convert.ToInt64 overflows above
                // long.MaxValue.
                case ulong ul:
                    w.WriteNumberValue(ul);
                    return true;
                case sbyte or byte or short or ushort or int or uint or long:
                    w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                    return true;
                case Vector2 v2:
                    WriteFloats(w, null, v2.X, v2.Y);
                    return true;
                case Vector3 v3:
                    WriteFloats(w, null, v3.X, v3.Y, v3.Z);
                    return true;
                case Vector4 v4:
                    WriteFloats(w, null, v4.X, v4.Y, v4.Z, v4.W);
                    return true;
                case Quaternion q:
                    WriteFloats(w, null, q.X, q.Y, q.Z, q.W);
                    return true;
                case Color c:
                    WriteFloats(w, null, c.R, c.G, c.B, c.A);
                    return true;
                // Leaves the switch for the "$asset" form below. An object inside the hierarchy
                // goes to the next case even if it is also a known asset, so a template's own root
                // is referred to by path.
                case EngineObject eo when !IsInside(eo) && AssetReferences.Describe(eo) is not null:
                    break;
                case EngineObject eo:
                    return WriteReference(w, eo, place);
                case IList list when value is Array || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)):
                    var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                    w.WriteStartArray();
                    for (var i = 0; i < list.Count; i++)
                    {
                        // An item that cannot be stored becomes null, so later ones keep their
                        // index: the third item is still [2] when the second fails.
                        if (!TryWriteValue(w, list[i], element, $"{place}[{i}]", depth + 1))
                        {
                            w.WriteNullValue();
                        }
                    }

                    w.WriteEndArray();
                    return true;
            }

            // Assets that are not engine objects get here too. The question comes before the
            // plain-data test so that a loaded asset is stored by name, not field by field.
            if (AssetReferences.Describe(value) is { } source)
            {
                w.WriteStartObject();
                w.WriteString("$asset", source.Name);
                if (source.Bundle is not null)
                {
                    w.WriteString("bundle", source.Bundle);
                }

                w.WriteEndObject();
                return true;
            }

            if (TemplateValues.IsPlainData(value.GetType()))
            {
                w.WriteStartObject();
                WriteFields(w, value, place, depth + 1);
                w.WriteEndObject();
                return true;
            }

            Log.Warning($"Writing {place}: a {value.GetType().Name} cannot be stored (not a value, an object of this hierarchy or a loaded asset); left out");
            return false;
        }

        private bool IsInside(EngineObject target) => target switch
        {
            SceneObject o => paths.ContainsKey(o),
            Component c => paths.ContainsKey(c.SceneObject),
            _ => false,
        };

        private bool WriteReference(Utf8JsonWriter w, EngineObject target, string place)
        {
            var obj = target switch
            {
                SceneObject o => o,
                Component c => c.SceneObject,
                _ => null,
            };
            // A destroyed target gets null even while its object is in paths. The result is still
            // true, since the null is the value written.
            if (target.IsDestroyed || obj is null || !paths.TryGetValue(obj, out var path))
            {
                Log.Warning($"Writing {place}: '{target.Name}' is outside the written hierarchy; stored as null");
                w.WriteNullValue();
                return true;
            }

            w.WriteStartObject();
            w.WritePropertyName("$ref");
            // A "/" inside a name would blur the joined form: ["A/B", "Head"] would become
            // "A/B/Head" and look like three names. The list form keeps the segments apart.
            if (path.Any(s => s.Contains('/')))
            {
                w.WriteStartArray();
                foreach (var s in path)
                {
                    w.WriteStringValue(s);
                }

                w.WriteEndArray();
            }
            else
            {
                w.WriteStringValue(string.Join("/", path));
            }

            // Tested before the general case, which a Transform would also match. A SceneObject
            // target matches neither and is written without "component".
            if (target is Transform)
            {
                w.WriteString("component", nameof(Transform));
            }
            else if (target is Component component)
            {
                var type = component.GetType();
                w.WriteString("component", ComponentTypes.NameOf(type));
                // Counts components of exactly this type on the object, so a second Health gets
                // index 1; the first is written without an index.
                var index = obj.Components.Where(c => c.GetType() == type).ToList().IndexOf(component);
                if (index > 0)
                {
                    w.WriteNumber("index", index);
                }
            }

            w.WriteEndObject();
            return true;
        }

        /// <summary>
        /// Records the path of o and extends it by one segment per child: below ["Body"], two
        /// children named Arm get ["Body", "Arm"] and ["Body", "Arm[1]"].
        /// </summary>
        private void Map(SceneObject o, string[] path)
        {
            paths[o] = path;
            var children = o.Transform.Children.Select(c => c.SceneObject).ToList();
            foreach (var child in children)
            {
                Map(child, [.. path, ObjectPaths.SegmentOf(child, children)]);
            }
        }

        // JSON has no infinities or NaN: they are written as their names, which readers take back.
        private static void WriteNumber(Utf8JsonWriter w, double d)
        {
            if (double.IsFinite(d))
            {
                w.WriteNumberValue(d);
            }
            else
            {
                // Gives "NaN", "Infinity" or "-Infinity", which TemplateValues.ReadNumber parses
                // under the same invariant culture.
                w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Floats keep their own shortest text ("0.1", not the double's digits).
        private static void WriteNumber(Utf8JsonWriter w, float f)
        {
            if (float.IsFinite(f))
            {
                w.WriteNumberValue(f);
                return;
            }

            // The cast picks the double overload; without it this method would call itself without
            // end. Widening keeps NaN and the infinities as they are.
            WriteNumber(w, (double)f);
        }

        /// <summary>
        /// A null name writes a bare array, for places where a value is expected; otherwise the
        /// array becomes a property of the open object.
        /// </summary>
        private static void WriteFloats(Utf8JsonWriter w, string? name, params float[] values)
        {
            if (name is not null)
            {
                w.WriteStartArray(name);
            }
            else
            {
                w.WriteStartArray();
            }

            foreach (var v in values)
            {
                WriteNumber(w, v);
            }

            w.WriteEndArray();
        }
    }
}
