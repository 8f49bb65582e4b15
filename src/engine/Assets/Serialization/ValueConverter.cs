/*
 * Converts JSON values into typed .NET values by testing the target type in a fixed order and
 * recursing through arrays, lists, dictionaries and nested objects. Convert is the entry for a
 * single value and FillMembers for the properties of an existing object; the two call each other,
 * passing down the JSON path and the template root. TemplatePlan converts values of immutable
 * types once, with a null root, and the others on each build, when the new node tree exists for
 * "#" references to resolve against. No state is kept between calls. A value that does not fit
 * raises ConversionException, which TemplatePlan rethrows as a TemplateException naming the
 * template.
 */
using Engine.Rendering;
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Engine.Assets;

/// <summary>A value that does not fit its field, with the JSON path where it sits.</summary>
internal sealed class ConversionException : Exception
{
    /// <summary>
    /// The exception message is the problem text alone, without the path, so a catcher has to
    /// combine Path and Problem itself, as TemplatePlan does.
    /// </summary>
    public ConversionException(string path, string problem, Exception? inner = null) : base(problem, inner)
    {
        Path = path;
        Problem = problem;
    }

    public string Path { get; }
    public string Problem { get; }
}

/// <summary>
/// Turns a JSON value into a value of a field's type. Shared by object templates and configuration objects.
/// <list type="bullet">
/// <item>numbers (whole numbers for integer fields, range-checked), strings, booleans, enums by name;</item>
/// <item>colours "#RRGGBB" / "#RRGGBBAA" for <see cref="Color"/>, [x, y] for Vector2, [x, y, z] for Vector3;</item>
/// <item>arrays and List&lt;T&gt; from JSON arrays, Dictionary&lt;string, T&gt; from JSON objects;</item>
/// <item>nested plain classes and structs from JSON objects, field by field;</item>
/// <item>"#", "#A/B", "#A/B:Type" for Node and component fields: a node or component inside the template
///   (only when a template root is given);</item>
/// <item>{ "$asset": name, "bundle": b } and { "$resource": path } for asset fields (Sprite, Texture2D,
///   AudioClip, ObjectTemplate, TextAsset, configuration objects), loaded with the field's type as kind.</item>
/// </list>
/// For string fields "##x" and "@@x" stand for the literal strings "#x" and "@x".
/// </summary>
internal static class ValueConverter
{
    /// <summary>True for types whose converted values can be shared between instances.</summary>
    public static bool IsImmutable(Type t)
    {
        // A nullable is as shareable as the type it wraps, so int? is judged as int. Other structs
        // are not listed, even if they hold only numbers, and are therefore converted anew for
        // each template copy.
        if (Nullable.GetUnderlyingType(t) is { } u) t = u;
        return t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)
            || t == typeof(Color) || t == typeof(Vector2) || t == typeof(Vector3);
    }

    /// <summary>
    /// Matched by exact type, except that classes derived from ConfigAsset count too.
    /// </summary>
    public static bool IsAssetType(Type t) =>
        t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(AudioClip) || t == typeof(ObjectTemplate)
        || t == typeof(TextAsset) || t == typeof(BundleManifest) || typeof(ConfigAsset).IsAssignableFrom(t);

    /// <summary>
    /// Interfaces are included because a component can implement one. An interface collection such
    /// as IList&lt;int&gt; therefore expects a "#" reference, not a JSON array.
    /// </summary>
    static bool IsReferenceType(Type t) => t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <param name="root">The template root that "#" references resolve against; null outside a template.</param>
    public static object? Convert(JsonElement v, Type t, string path, Node? root)
    {
        // Null is settled before the nullable wrapper is removed; after that step int? and int
        // look the same and null could no longer be accepted for the first.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!t.IsValueType || Nullable.GetUnderlyingType(t) != null) return null;
            throw Fail(path, "null cannot fill a field of type " + Show(t));
        }
        // From here on only the underlying type matters: a boxed int can be stored in an int?
        // member.
        if (Nullable.GetUnderlyingType(t) is { } under) t = under;

        if (t == typeof(string))
        {
            if (v.ValueKind != JsonValueKind.String) throw Expected(path, "a string", v);
            // Only a doubled prefix is shortened: "##x" gives "#x", while "#x" in a string field
            // stays "#x" and is not treated as a reference.
            return Unescape(v.GetString()!);
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            throw Expected(path, "true or false", v);
        }
        if (t.IsEnum) return ToEnum(v, t, path);
        if (t.IsPrimitive || t == typeof(decimal)) return ToNumber(v, t, path);
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString(), out var c)) return c;
            throw Fail(path, "not a colour (expected \"#RRGGBB\" or \"#RRGGBBAA\"): " + Raw(v));
        }
        if (t == typeof(Vector2))
        {
            var f = Floats(v, 2, path);
            return new Vector2(f[0], f[1]);
        }
        if (t == typeof(Vector3))
        {
            var f = Floats(v, 3, path);
            return new Vector3(f[0], f[1], f[2]);
        }
        // A field declared as object takes only an asset reference; it never receives a plain
        // number, string or array.
        if (t == typeof(object) || IsAssetType(t))
        {
            if (v.ValueKind == JsonValueKind.Object) return LoadAssetReference(v, t, path);
            throw Expected(path, "an asset reference ({ \"$asset\": …, \"bundle\": … } or { \"$resource\": … })", v);
        }
        if (t.IsArray)
        {
            // Jagged arrays still work, because int[][] has rank 1 and its int[] elements come
            // back through Convert.
            if (t.GetArrayRank() != 1) throw Fail(path, "multi-dimensional arrays are not supported");
            var elem = t.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", v);
            var arr = Array.CreateInstance(elem, v.GetArrayLength());
            int i = 0;
            // Each element carries its own index in the path, so a failure deep in a nested array
            // points at the exact element.
            foreach (var item in v.EnumerateArray()) { arr.SetValue(Convert(item, elem, AssetJson.Index(path, i), root), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Expected(path, "an array", v);
            // The length passed here is only the list's capacity. The list starts empty, which is
            // why items are added and not assigned by index.
            var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(Convert(item, elem, AssetJson.Index(path, i), root)); i++; }
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var args = t.GetGenericArguments();
            if (args[0] != typeof(string)) throw Fail(path, "only dictionaries with string keys are supported");
            if (v.ValueKind != JsonValueKind.Object) throw Expected(path, "an object", v);
            var dict = (IDictionary)Activator.CreateInstance(t)!;
            // Assigning through the indexer lets a repeated key overwrite the earlier value
            // instead of throwing. Keys are used as written, without Unescape.
            foreach (var p in v.EnumerateObject()) dict[p.Name] = Convert(p.Value, args[1], AssetJson.Join(path, p.Name), root);
            return dict;
        }
        // Must come before the abstract check below: interfaces and abstract component classes
        // report IsAbstract, yet they are valid targets for a reference.
        if (IsReferenceType(t))
        {
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } s && s.StartsWith('#') && !s.StartsWith("##", StringComparison.Ordinal))
                return ResolveReference(s, t, path, root);
            throw Expected(path, "a reference (\"#\", \"#Path/To/Node\" or \"#Path:Type\") for a field of type " + Show(t), v);
        }
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsAbstract || t.IsPointer || t.IsByRef)
            throw Fail(path, "a field of type " + Show(t) + " cannot be filled from data");
        return ToPlainObject(v, t, path, root);
    }

    /// <summary>"##x" → "#x", "@@x" → "@x"; anything else as it is.</summary>
    public static string Unescape(string s) =>
        s.Length >= 2 && ((s[0] == '#' && s[1] == '#') || (s[0] == '@' && s[1] == '@')) ? s[1..] : s;

    /// <summary>
    /// Names are case-sensitive, and Enum.TryParse also accepts a comma-separated list such as "A,
    /// B", combining the values. A whole JSON number is taken as the underlying value, whether or
    /// not a member is defined for it.
    /// </summary>
    static object ToEnum(JsonElement v, Type t, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            string s = v.GetString()!;
            // Names only: Enum.TryParse would also take "3" or "-1".
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && s[0] != '+'
                && Enum.TryParse(t, s, ignoreCase: false, out var e) && e is not null)
                return e;
            throw Fail(path, "\"" + s + "\" is not a value of " + Show(t) + " (" + string.Join(", ", Enum.GetNames(t)) + ")");
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(t, n);
        throw Expected(path, "the name of a " + Show(t) + " value", v);
    }

    /// <summary>
    /// Integer types share one route: the value is read as a long, then ChangeType narrows it with
    /// a range check. For a byte field, 300 reads as a long, ChangeType throws OverflowException,
    /// and the catch reports it as out of range.
    /// </summary>
    static object ToNumber(JsonElement v, Type t, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(path, "a number", v);
        try
        {
            switch (Type.GetTypeCode(t))
            {
                case TypeCode.Single: return (float)v.GetDouble();
                case TypeCode.Double: return v.GetDouble();
                case TypeCode.Decimal: return v.GetDecimal();
                // Values above long.MaxValue would not survive the shared long route, so ulong is
                // tried directly. What fails here goes on to that route: 5.0 still becomes 5, and
                // -1 ends as out of range.
                case TypeCode.UInt64:
                    if (v.TryGetUInt64(out ulong u)) return u;
                    break;
                case TypeCode.Char:
                    throw Fail(path, "char fields are not supported; use a string");
            }
            long whole;
            // TryGetInt64 refuses numbers written with a fraction or exponent, so these go through
            // double. 1e3 reads as 1000, equals its floor and is accepted; 2.5 has floor 2 and is
            // refused.
            if (!v.TryGetInt64(out whole))
            {
                double d = v.GetDouble();
                if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) throw Fail(path, Raw(v) + " is not a whole number for a field of type " + Show(t));
                whole = (long)d;
            }
            return System.Convert.ChangeType(whole, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(path, Raw(v) + " is out of range for a field of type " + Show(t));
        }
    }

    /// <summary>
    /// The length must match exactly, which lets the callers index the result without checks of
    /// their own.
    /// </summary>
    static float[] Floats(JsonElement v, int n, string path)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Expected(path, "an array of " + n + " numbers", v);
        var f = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw Expected(AssetJson.Index(path, i), "a number", item);
            f[i++] = (float)item.GetDouble();
        }
        return f;
    }

    static object ToPlainObject(JsonElement v, Type t, string path, Node? root)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Expected(path, "an object for a field of type " + Show(t), v);
        if (t == typeof(Node) || typeof(Component).IsAssignableFrom(t) || typeof(ConfigAsset).IsAssignableFrom(t))
            throw Fail(path, "a " + Show(t) + " cannot be built from a nested object");
        object obj;
        // Non-public constructors are accepted, and a struct without a constructor starts zeroed.
        // Members the JSON does not mention keep the values set here.
        try { obj = Activator.CreateInstance(t, nonPublic: true)!; }
        catch (MissingMethodException) { throw Fail(path, Show(t) + " has no parameterless constructor"); }
        // The object variable keeps a struct boxed, so members are written into the same box that
        // is returned; a variable of the struct's own type would be filled as a copy.
        FillMembers(obj, t, v, path, root, typeof(object));
        return obj;
    }

    /// <summary>Fills the members of <paramref name="target"/> from the properties of a JSON object.</summary>
    public static void FillMembers(object target, Type type, JsonElement obj, string path, Node? root, Type stopAt)
    {
        // Members are set in JSON order, and a repeated name is set again, so the last one wins. A
        // failure midway leaves the earlier members set, so the caller must discard the target, as
        // TemplatePlan does by destroying the tree.
        foreach (var p in obj.EnumerateObject())
        {
            string at = AssetJson.Join(path, p.Name);
            var member = MemberLookup.Find(type, p.Name, stopAt) ?? throw Fail(at, MemberLookup.Missing(type, p.Name, stopAt));
            var value = Convert(p.Value, member.Type, at, root);
            // A setter that throws through reflection arrives wrapped; unwrapping it puts the
            // setter's own message in the error.
            try { member.Set(target, value); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null)
            {
                throw Fail(at, "setting it failed: " + e.InnerException.Message, e.InnerException);
            }
        }
    }

    /// <summary>
    /// Splits at the first colon, then walks the node path from the root. "#A/B:Button" gives path
    /// "A/B" and type "Button"; "#" leaves both empty and means the root itself; "#:Button" means a
    /// Button on the root. Since the first colon ends the path, a node whose name contains one
    /// cannot be reached.
    /// </summary>
    static object ResolveReference(string reference, Type t, string path, Node? root)
    {
        if (root is null) throw Fail(path, "references (\"" + reference + "\") only work inside an object template");
        string body = reference[1..];
        string nodePath = body, typeName = "";
        int colon = body.IndexOf(':');
        if (colon >= 0) { nodePath = body[..colon]; typeName = body[(colon + 1)..]; }

        Node node = root;
        if (nodePath.Length > 0)
        {
            // Names only, from the root down: a reference never reaches outside the template.
            foreach (var part in nodePath.Split('/'))
            {
                // Split keeps empty parts, so "#A//B" or a trailing slash is reported here.
                if (part.Length == 0) throw Fail(path, "bad reference \"" + reference + "\": empty name in the node path");
                node = node.FindChild(part) ?? throw Fail(path, "no node at path \"" + nodePath + "\"");
            }
        }

        if (t == typeof(Node))
        {
            if (typeName.Length > 0) throw Fail(path, "reference \"" + reference + "\" names a component but the field holds a Node");
            return node;
        }
        Type wanted = t;
        if (typeName.Length > 0)
        {
            wanted = TypeLookup.Find(typeName) ?? throw Fail(path, "unknown type \"" + typeName + "\" in reference \"" + reference + "\"");
            // Either direction is allowed. The named type may be narrower than the field's, such
            // as a class for an interface field, or wider, in which case the component found is
            // checked against the field below.
            if (!t.IsAssignableFrom(wanted) && !wanted.IsAssignableFrom(t))
                throw Fail(path, "reference \"" + reference + "\" names a " + Show(wanted) + " but the field holds a " + Show(t));
        }
        var comp = node.GetComponent(wanted);
        // The second test matters when the named type is a base of the field's type: GetComponent
        // may then return a component that the field cannot hold.
        if (comp is null || !t.IsInstanceOfType(comp))
            throw Fail(path, "no " + Show(wanted) + " component on node \"" + (nodePath.Length == 0 ? node.Name : nodePath) + "\"");
        return comp;
    }

    static object LoadAssetReference(JsonElement v, Type t, string path)
    {
        // "$resource" is looked for first, so an object that has both keys loads the resource and
        // its "$asset" is ignored.
        if (v.TryGetProperty("$resource", out var res))
        {
            if (res.ValueKind != JsonValueKind.String) throw Expected(AssetJson.Join(path, "$resource"), "a resource path", res);
            string rp = res.GetString()!;
            object? asset;
            // Load errors are rethrown with the JSON path, keeping the cause as inner exception. A
            // null result is a failure too, so an asset field is never silently left empty by a
            // reference.
            try { asset = Resources.Load(rp, t); }
            catch (ArgumentException e) { throw Fail(path, e.Message, e); }
            catch (AssetLoadException e) { throw Fail(path, e.Message, e); }
            return asset ?? throw Fail(path, "no resource \"" + rp + "\" of kind " + Show(t));
        }
        if (v.TryGetProperty("$asset", out var name))
        {
            if (name.ValueKind != JsonValueKind.String) throw Expected(AssetJson.Join(path, "$asset"), "an asset name", name);
            if (!v.TryGetProperty("bundle", out var b) || b.ValueKind != JsonValueKind.String)
                throw Fail(path, "asset reference \"" + name.GetString() + "\" has no \"bundle\" name");
            string bundleName = b.GetString()!, assetName = name.GetString()!;
            // The bundle is not loaded on demand; it has to be loaded already. For template
            // component fields this is checked at every instantiation, because asset values are
            // not among the constants converted at compile time.
            var bundle = AssetBundle.GetLoaded(bundleName)
                ?? throw Fail(path, "asset \"" + assetName + "\" needs bundle \"" + bundleName + "\", which is not loaded");
            object? asset;
            try { asset = bundle.LoadAsset(assetName, t); }
            catch (AssetLoadException e) { throw Fail(path, e.Message, e); }
            return asset ?? throw Fail(path, "bundle \"" + bundleName + "\" holds no " + Show(t) + " \"" + assetName + "\"");
        }
        throw Fail(path, "an object for a field of type " + Show(t) + " must be an asset reference ({ \"$asset\": …, \"bundle\": … } or { \"$resource\": … })");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)" and
    /// the compiler sees that the path ends there.
    /// </summary>
    static ConversionException Fail(string path, string problem, Exception? inner = null) => new(path, problem, inner);

    static ConversionException Expected(string path, string what, JsonElement got) =>
        new(path, "expected " + what + ", got " + Raw(got));

    /// <summary>
    /// Caps quoted JSON at 60 characters, 57 of the text plus three dots, so a large object does
    /// not flood the message. Strings keep their quotes.
    /// </summary>
    static string Raw(JsonElement v)
    {
        string s = v.GetRawText();
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    /// <summary>
    /// Types in System, System.Numerics and the engine's namespaces show their short name. Others,
    /// including System.Collections.Generic, show the full name to avoid ambiguity.
    /// </summary>
    static string Show(Type t) => t.Namespace is "System" or "System.Numerics" || t.Namespace?.StartsWith("Engine", StringComparison.Ordinal) == true ? t.Name : t.FullName ?? t.Name;
}
