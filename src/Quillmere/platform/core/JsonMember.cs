using System.Linq.Expressions;
using System.Reflection;

namespace Quillmere.Platform.Core;

/// <summary>One public field or property of a record type, with compiled accessors; immutable, any thread.</summary>
internal sealed class JsonMember
{
    private JsonMember(string name, Type type, Func<object, object?>? get, Action<object, object?>? set)
    {
        Name = name;
        Type = type;
        Get = get;
        Set = set;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>Null when the member cannot be read.</summary>
    public Func<object, object?>? Get { get; }

    /// <summary>Null when the member cannot be written (read-only field, property without public setter).</summary>
    public Action<object, object?>? Set { get; }

    /// <summary>The public instance fields and properties of <paramref name="type"/>, base class first, each in declaration order.</summary>
    public static IReadOnlyList<JsonMember> Of(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        var members = new List<JsonMember>();
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var info in InDeclarationOrder(t))
            {
                var infoType = info is FieldInfo f ? f.FieldType : ((PropertyInfo)info).PropertyType;
                if (infoType.IsPointer || infoType.IsByRef || infoType.IsByRefLike) continue;
                var member = Create(type, info);
                // A member hidden with "new" keeps its place and takes the derived declaration.
                if (byName.TryGetValue(member.Name, out var index)) members[index] = member;
                else
                {
                    byName[member.Name] = members.Count;
                    members.Add(member);
                }
            }
        }
        return members;
    }

    /// <summary>
    /// Fields and properties sit in separate metadata tables, each in declaration order. An auto-property
    /// takes the place of its backing field among the fields; any other property keeps its place among
    /// the properties, just after the one before it.
    /// </summary>
    private static IEnumerable<MemberInfo> InDeclarationOrder(Type type)
    {
        const BindingFlags allDeclared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var fields = type.GetFields(allDeclared).OrderBy(f => f.MetadataToken).ToArray();
        var fieldIndex = fields.Select((f, i) => (f.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        var properties = type.GetProperties(allDeclared).OrderBy(p => p.MetadataToken).ToArray();

        var keys = new double[properties.Length];
        for (var i = 0; i < properties.Length; i++)
        {
            keys[i] = fieldIndex.TryGetValue("<" + properties[i].Name + ">k__BackingField", out var at) ? at : double.NaN;
        }
        for (var i = 0; i < properties.Length; i++)
        {
            if (!double.IsNaN(keys[i])) continue;
            if (i > 0) keys[i] = keys[i - 1] + 1e-3;
            else
            {
                var nextAuto = keys.FirstOrDefault(k => !double.IsNaN(k), double.NaN);
                keys[i] = double.IsNaN(nextAuto) ? fields.Length : nextAuto - 0.5;
            }
        }

        var ordered = fields.Where(f => f.IsPublic).Select((f, _) => (Key: (double)fieldIndex[f.Name], Member: (MemberInfo)f))
            .Concat(properties.Select((p, i) => (Key: keys[i], Member: (MemberInfo)p))
                .Where(p => IsPublicProperty((PropertyInfo)p.Member)));
        return ordered.OrderBy(p => p.Key).Select(p => p.Member);
    }

    private static bool IsPublicProperty(PropertyInfo property) =>
        property.GetIndexParameters().Length == 0 && (property.GetMethod?.IsPublic == true || property.SetMethod?.IsPublic == true);

    private static JsonMember Create(Type owner, MemberInfo info)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, owner);
        var (memberType, canRead, canWrite) = info switch
        {
            FieldInfo f => (f.FieldType, true, !f.IsInitOnly && !f.IsLiteral),
            PropertyInfo p => (p.PropertyType, p.GetMethod?.IsPublic == true, p.SetMethod?.IsPublic == true),
            _ => throw new ArgumentException("not a field or property", nameof(info)),
        };
        // Setting through a boxed struct would change a copy, so value-type records are written only.
        canWrite &= !owner.IsValueType;
        var access = Expression.MakeMemberAccess(typed, info);
        var get = canRead
            ? Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile()
            : null;
        var set = canWrite
            ? Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, memberType)), target, value).Compile()
            : null;
        return new JsonMember(info.Name, memberType, get, set);
    }
}
