using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>
/// Writes serialised field values into components: public instance fields and public settable
/// properties, found by exact name. Values convert to the member's type (numbers between numeric
/// types and enums, names to enums, vectors and colours through the type's implicit conversions,
/// asset names to assets of the bundle or its loaded dependencies, lists to arrays and <c>List&lt;T&gt;</c>).
/// </summary>
internal static class TemplateFieldSetter
{
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>Sets the field; a missing member or an unconvertible value throws <see cref="InvalidOperationException"/>.</summary>
    public static void Set(Component target, string field, TemplateValue value, AssetBundle? bundle)
    {
        var type = target.GetType();
        var member = s_members.GetOrAdd((type, field), static key => FindMember(key.Item1, key.Item2))
            ?? throw new InvalidOperationException($"{type.Name} has no public settable field or property '{field}'");
        switch (member)
        {
            case FieldInfo f: f.SetValue(target, Convert(value, f.FieldType, bundle)); break;
            case PropertyInfo p: p.SetValue(target, Convert(value, p.PropertyType, bundle)); break;
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, flags);
        if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.CanWrite && prop.GetSetMethod() != null && prop.GetIndexParameters().Length == 0) return prop;
        return null;
    }

    public static object? Convert(TemplateValue value, Type target, AssetBundle? bundle)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (value.Type == TemplateValueType.Null)
        {
            if (target.IsValueType && underlying == null) throw Mismatch(value, target);
            return null;
        }
        target = underlying ?? target;
        switch (value.Type)
        {
            case TemplateValueType.AssetRef:
                var name = (string)value.Value!;
                if (bundle == null) throw new InvalidOperationException($"asset '{name}' cannot be resolved without its bundle");
                return bundle.LoadReferencedAsset(name, target)
                    ?? throw new InvalidOperationException($"bundle '{bundle.name}' and its loaded dependencies hold no {target.Name} asset named '{name}'");
            case TemplateValueType.Array:
                return ConvertList((TemplateValue[])value.Value!, target, bundle);
        }

        var raw = value.Value!;
        if (target.IsInstanceOfType(raw)) return raw;
        if (target.IsEnum)
        {
            if (raw is string s) return Enum.Parse(target, s, ignoreCase: true);
            if (raw is int or long) return Enum.ToObject(target, raw);
            throw Mismatch(value, target);
        }
        if (raw is IConvertible && target.IsPrimitive && raw is not string)
            return System.Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
        if (target == typeof(string)) throw Mismatch(value, target);
        var op = FindImplicit(target, raw.GetType());
        if (op != null) return op.Invoke(null, new[] { raw });
        throw Mismatch(value, target);
    }

    private static object ConvertList(TemplateValue[] items, Type target, AssetBundle? bundle)
    {
        if (target.IsArray)
        {
            var element = target.GetElementType()!;
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(Convert(items[i], element, bundle), i);
            return array;
        }
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = target.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (var item in items) list.Add(Convert(item, element, bundle));
            return list;
        }
        throw new InvalidOperationException($"a list cannot be stored in a {target.Name}");
    }

    private static MethodInfo? FindImplicit(Type target, Type source)
    {
        foreach (var holder in new[] { target, source })
            foreach (var m in holder.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.Name == "op_Implicit" && m.ReturnType == target && m.GetParameters() is { Length: 1 } ps && ps[0].ParameterType == source)
                    return m;
        return null;
    }

    private static InvalidOperationException Mismatch(TemplateValue value, Type target) =>
        new($"a {value.Type} value cannot be stored in a {target.Name}");
}
