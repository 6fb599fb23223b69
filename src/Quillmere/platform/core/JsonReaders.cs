/*
 * Chooses, by member type, the function that turns a JSON element into a boxed value. Plain types
 * share static methods; nullable, array, list and record types get closures that keep the inner
 * type or a compiled constructor. These closures call back into Json.ReadValue or Json.Fill, which
 * find inner readers only when a value is read, so a record type that contains itself does not
 * recurse while its reader is built. A reader that returns true with a null value accepted JSON
 * null; after false, the value must be ignored.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Text.Json;

namespace Quillmere.Platform.Core;

/// <summary>Builds the <see cref="JsonValueReader"/> for each member type that <see cref="Json"/> reads; stateless.</summary>
internal static class JsonReaders
{
    /// <summary>The reader for <paramref name="type"/>, or null when such members are not read.</summary>
    public static JsonValueReader? Create(Type type)
    {
        if (type == typeof(string)) return ReadString;
        if (type == typeof(bool)) return ReadBool;
        if (type == typeof(int)) return ReadInt;
        if (type == typeof(long)) return ReadLong;
        if (type == typeof(float)) return ReadFloat;
        if (type == typeof(double)) return ReadDouble;
        if (Nullable.GetUnderlyingType(type) is { } underlying) return NullableOf(underlying);
        // Arrays of arrays pass here and recurse by element; int[,] falls through to IsRecord,
        // which refuses it as an IEnumerable, so it gets no reader.
        if (type.IsArray && type.GetArrayRank() == 1) return ArrayOf(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ListOf(type);
        if (IsRecord(type)) return RecordOf(type);
        return null;
    }

    /// <summary>
    /// The public parameterless constructor is what Factory compiles a call to. Structs are
    /// refused, and so are dictionaries and other collections, through IEnumerable.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && !type.ContainsGenericParameters && type != typeof(object)
        && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is { IsPublic: true };

    private static bool ReadString(JsonElement json, out object? value)
    {
        value = json.ValueKind == JsonValueKind.String ? json.GetString() : null;
        return json.ValueKind is JsonValueKind.String or JsonValueKind.Null;
    }

    private static bool ReadBool(JsonElement json, out object? value)
    {
        value = json.ValueKind == JsonValueKind.True;
        return json.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    private static bool ReadInt(JsonElement json, out object? value)
    {
        value = null;
        // The kind is tested first because TryGetInt32 throws on anything but a number. Both 1.5
        // and 3000000000 give false here.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt32(out var number)) return false;
        value = number;
        return true;
    }

    private static bool ReadLong(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetInt64(out var number)) return false;
        value = number;
        return true;
    }

    private static bool ReadFloat(JsonElement json, out object? value)
    {
        value = null;
        // A number beyond the range, such as 1e39, can parse as infinity, hence the finite check.
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetSingle(out var number) || !float.IsFinite(number)) return false;
        value = number;
        return true;
    }

    private static bool ReadDouble(JsonElement json, out object? value)
    {
        value = null;
        if (json.ValueKind != JsonValueKind.Number || !json.TryGetDouble(out var number) || !double.IsFinite(number)) return false;
        value = number;
        return true;
    }

    /// <summary>
    /// The boxed underlying value is enough: a boxed int unboxes to int? as well.
    /// </summary>
    private static JsonValueReader NullableOf(Type underlying) => (JsonElement json, out object? value) =>
    {
        value = null;
        return json.ValueKind == JsonValueKind.Null || Json.ReadValue(underlying, json, out value);
    };

    private static JsonValueReader ArrayOf(Type element) => (JsonElement json, out object? value) =>
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Null) return true;
        if (json.ValueKind != JsonValueKind.Array) return false;
        var array = Array.CreateInstance(element, json.GetArrayLength());
        var index = 0;
        foreach (var item in json.EnumerateArray())
        {
            // A refused element keeps the default from CreateInstance while the index still
            // advances: [1,"x",3] read as int[] gives 1, 0, 3.
            if (Json.ReadValue(element, item, out var itemValue)) array.SetValue(itemValue, index);
            index++;
        }
        value = array;
        return true;
    };

    private static JsonValueReader ListOf(Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        // Adding null through IList throws for a non-nullable value type, so a boxed default is
        // made once and reused; unboxing copies it.
        var fallback = element.IsValueType ? Activator.CreateInstance(element) : null;
        var create = Factory<IList>(listType);
        return (JsonElement json, out object? value) =>
        {
            value = null;
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (json.ValueKind != JsonValueKind.Array) return false;
            var list = create();
            foreach (var item in json.EnumerateArray())
            {
                list.Add(Json.ReadValue(element, item, out var itemValue) ? itemValue : fallback);
            }
            value = list;
            return true;
        };
    }

    private static JsonValueReader RecordOf(Type type)
    {
        var create = Factory<object>(type);
        return (JsonElement json, out object? value) =>
        {
            value = null;
            if (json.ValueKind == JsonValueKind.Null) return true;
            if (json.ValueKind != JsonValueKind.Object) return false;
            // Each read fills a new instance, so a nested object replaces the member's old one
            // instead of merging into it, and absent keys keep constructor values.
            value = Json.Fill(create(), json);
            return true;
        };
    }

    private static Func<T> Factory<T>(Type type) =>
        Expression.Lambda<Func<T>>(Expression.Convert(Expression.New(type), typeof(T))).Compile();
}
