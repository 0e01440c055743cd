/*
 * Converts JSON values to .NET values by the type of the field that will hold them. ReadFields
 * matches the names in a JSON object to the target's stored fields and calls Read for each value;
 * Read picks a branch by type and comes back to itself through ReadItems for lists and ReadData
 * for nested plain objects. A value that does not fit raises TemplateFormatException, which
 * ReadFields catches per field and hands to its callback, so one bad field leaves the others set.
 * References and assets are looked up through ITemplateReferences.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tarnveil.Engine;

/// <summary>Turns template JSON values into field values of a given type.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// Depth 32 is still read and 33 is refused. TemplateWriter tests its own depth against this
    /// constant, so a change here moves both limits.
    /// </summary>
    public const int MaxDepth = 32;

    /// <summary>
    /// Gives the value boxed, ready for FieldInfo.SetValue, or throws TemplateFormatException. The
    /// order of the type tests matters: simple values, vectors, colours and lists are settled
    /// first, and the null, asset, reference and plain-data branches handle what is left.
    /// </summary>
    public static object? Read(JsonElement e, Type type, ITemplateReferences refs, int depth = 0)
    {
        if (depth > MaxDepth)
        {
            throw new TemplateFormatException($"values nest deeper than {MaxDepth} levels");
        }

        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return e.ValueKind == JsonValueKind.Null ? null : Read(e, inner, refs, depth);
        }

        if (type == typeof(string))
        {
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null => null,
                _ => throw Expected("a string", e),
            };
        }

        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", e),
            };
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type);
        }

        // decimal is named because IsPrimitive is false for it. bool is primitive too but has
        // returned above; char also arrives here and is refused by ReadNumber.
        if (type.IsPrimitive || type == typeof(decimal))
        {
            return ReadNumber(e, type);
        }

        if (type == typeof(Vector2))
        {
            var f = Floats(e, ["x", "y"]);
            return new Vector2(f[0], f[1]);
        }

        if (type == typeof(Vector3))
        {
            var f = Floats(e, ["x", "y", "z"]);
            return new Vector3(f[0], f[1], f[2]);
        }

        if (type == typeof(Vector4))
        {
            var f = Floats(e, ["x", "y", "z", "w"]);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Quaternion))
        {
            var f = Floats(e, ["x", "y", "z", "w"]);
            return new Quaternion(f[0], f[1], f[2], f[3]);
        }

        if (type == typeof(Color))
        {
            return ReadColor(e);
        }

        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(e, element, refs, depth);
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(e, type.GetGenericArguments()[0], refs, depth))
            {
                list.Add(item);
            }

            return list;
        }

        if (e.ValueKind == JsonValueKind.Null)
        {
            // Value types have no null, so it is an error for them, while classes take it.
            // Nullable value types have returned near the top.
            return type.IsValueType ? throw Expected("a value", e) : null;
        }

        // Tested before the engine-object and plain-data branches, so an asset can fill a field of
        // either sort. A name that resolves to nothing is an error, not a null field.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("$asset", out var assetName))
        {
            if (assetName.ValueKind != JsonValueKind.String || assetName.GetString() is not { Length: > 0 } name)
            {
                throw new TemplateFormatException("\"$asset\" must be a non-empty name");
            }

            var bundle = e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
            return refs.ResolveAsset(new AssetReference(bundle, name), type)
                ?? throw new TemplateFormatException($"asset '{name}'{(bundle is null ? string.Empty : $" in bundle '{bundle}'")} not found as {type.Name}");
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("$ref", out _))
            {
                throw Expected("null, {\"$ref\": ...} or {\"$asset\": ...}", e);
            }

            // A null from the resolver is passed on as the field's value, unlike the asset case
            // above.
            return refs.ResolveReference(e, type);
        }

        if (IsPlainData(type))
        {
            return ReadData(e, type, refs, depth);
        }

        throw new TemplateFormatException($"fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>A class or struct stored field by field (not a component, asset or collection).</summary>
    public static bool IsPlainData(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPointer && !typeof(Delegate).IsAssignableFrom(type)
        && !typeof(EngineObject).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && !AssetLoaders.CanDecode(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    /// <summary>Sets the fields of <paramref name="target"/> named in a JSON object; unknown fields and bad values are reported by name and skipped.</summary>
    public static void ReadFields(JsonElement fields, object target, ITemplateReferences refs, Action<string, string> error, int depth = 0)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            error(string.Empty, "\"fields\" must be an object");
            return;
        }

        var carried = ObjectCloner.CarriedFields(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            // An exact name wins and a match ignoring case is the fallback: with fields max and
            // Max, "Max" finds the second, while "MAX" takes whichever comes first in carried.
            var field = Array.Find(carried, f => f.Name == p.Name)
                ?? Array.Find(carried, f => string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase));
            if (field is null)
            {
                error(p.Name, $"{target.GetType().Name} has no stored field of that name");
                continue;
            }

            try
            {
                // The + 1 counts this object as a level, which is why ReadData passes its own
                // depth on unchanged.
                field.SetValue(target, Read(p.Value, field.FieldType, refs, depth + 1));
            }
            catch (TemplateFormatException ex)
            {
                error(p.Name, ex.Message);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidCastException or OverflowException or FormatException)
            {
                error(p.Name, ex.Message);
            }
        }
    }

    /// <summary>
    /// Builds one nested object or struct. Fields absent from the JSON keep what construction gave
    /// them. One bad field fails the entire value, so the outer field stays as it was instead of
    /// getting a half-filled object.
    /// </summary>
    private static object ReadData(JsonElement e, Type type, ITemplateReferences refs, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected($"an object for {type.Name}", e);
        }

        // Held as object so that a struct stays in one box: SetValue writes into that box, whereas
        // a struct local would be boxed anew for each call and lose the changes.
        var boxed = Activator.CreateInstance(type)!;
        var problems = new List<string>();
        ReadFields(e, boxed, refs, (field, message) => problems.Add($"{field}: {message}"), depth);
        if (problems.Count > 0)
        {
            // Nested problems are reported as one, with the inner field names.
            throw new TemplateFormatException(string.Join("; ", problems));
        }

        return boxed;
    }

    /// <summary>
    /// Reads each item one level deeper. A bad item fails the whole list, with its index put in
    /// front: [1, "x"] for int[] gives [1]: expected a number, got "x".
    /// </summary>
    private static List<object?> ReadItems(JsonElement e, Type element, ITemplateReferences refs, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Expected("a list", e);
        }

        var items = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try
            {
                items.Add(Read(item, element, refs, depth + 1));
            }
            catch (TemplateFormatException ex)
            {
                throw new TemplateFormatException($"[{i}]: {ex.Message}");
            }

            i++;
        }

        return items;
    }

    private static object ReadEnum(JsonElement e, Type type)
    {
        // TryParse also accepts digits in a string, such as "3"; text starting with a digit or a
        // minus is turned away, leaving numbers to the branch below. An empty string fails
        // TryParse, so [0] has a character to look at. Combined flags such as "A, B" parse as
        // well.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var named)
            && !char.IsDigit(e.GetString()![0]) && e.GetString()![0] != '-')
        {
            return named!;
        }

        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            // ToObject does not check that the number has a name, so 7 comes through for an enum
            // that names 0 to 2.
            return Enum.ToObject(type, n);
        }

        throw Expected($"one of {string.Join(", ", Enum.GetNames(type))}", e);
    }

    private static object ReadNumber(JsonElement e, Type type)
    {
        // JSON has no NaN or infinities, so they come as strings such as "NaN" or "-Infinity". A
        // finite number in quotes, "1.5", does not pass this test and is refused below.
        if (e.ValueKind == JsonValueKind.String && (type == typeof(float) || type == typeof(double))
            && double.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special) && !double.IsFinite(special))
        {
            // Without the object cast the conditional would widen the float to double, and a boxed
            // double does not fit a float field.
            return type == typeof(float) ? (object)(float)special : special;
        }

        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Expected("a number", e);
        }

        // The TryGet calls give false for numbers that do not fit, which becomes null and then the
        // error below: 300 for a byte, or 1.5 for an int.
        object? value = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => e.GetSingle(),
            TypeCode.Double => e.GetDouble(),
            TypeCode.Decimal => e.TryGetDecimal(out var m) ? m : null,
            TypeCode.Int32 => e.TryGetInt32(out var i) ? i : null,
            TypeCode.Int64 => e.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => e.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => e.TryGetByte(out var b) ? b : null,
            TypeCode.SByte => e.TryGetSByte(out var sb) ? sb : null,
            TypeCode.UInt16 => e.TryGetUInt16(out var us) ? us : null,
            TypeCode.UInt32 => e.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => e.TryGetUInt64(out var ul) ? ul : null,
            _ => throw new TemplateFormatException($"fields of type {type.Name} cannot be set from a file"),
        };
        return value ?? throw new TemplateFormatException($"{e.GetRawText()} is not a whole number that fits {type.Name}");
    }

    /// <summary>
    /// An array must have exactly one number per name, while an object may leave names out and gets
    /// 0 for them: {"y": 2} as a Vector3 gives (0, 2, 0).
    /// </summary>
    private static float[] Floats(JsonElement e, string[] names)
    {
        var result = new float[names.Length];
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == names.Length)
        {
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                result[i++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw Expected($"{names.Length} numbers", e);
            }

            return result;
        }

        if (e.ValueKind == JsonValueKind.Object)
        {
            for (var i = 0; i < names.Length; i++)
            {
                if (e.TryGetProperty(names[i], out var c))
                {
                    result[i] = c.ValueKind == JsonValueKind.Number ? c.GetSingle() : throw Expected($"a number for {names[i]}", c);
                }
            }

            return result;
        }

        throw Expected($"[{string.Join(", ", names)}]", e);
    }

    private static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(e.GetString(), out var c) ? c : throw Expected("a colour \"#rrggbb\" or \"#rrggbbaa\"", e);
        }

        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
        {
            var rgb = Floats(e, ["r", "g", "b"]);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }

        // Handled apart because Floats would fill a missing "a" with 0; alpha is left to the
        // three-value constructor instead.
        if (e.ValueKind == JsonValueKind.Object && !e.TryGetProperty("a", out _))
        {
            var rgb = Floats(e, ["r", "g", "b"]);
            return new Color(rgb[0], rgb[1], rgb[2]);
        }

        var f = Floats(e, ["r", "g", "b", "a"]);
        return new Color(f[0], f[1], f[2], f[3]);
    }

    private static TemplateFormatException Expected(string what, JsonElement got)
    {
        // The offending JSON is cut to 40 characters, which keeps a large object or list from
        // filling the message.
        var text = got.GetRawText();
        return new TemplateFormatException($"expected {what}, got {(text.Length > 40 ? text[..40] + "..." : text)}");
    }
}
