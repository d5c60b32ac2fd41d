/*
 * Turns the loosely typed values of a template into what a component's members expect and stores
 * them by reflection. Set finds the member and calls Convert, which handles references, lists and
 * field sets through helpers; lists and field sets come back to Convert for their contents, so
 * nesting works to any shape the helpers accept. Failures leave as exceptions, which
 * ObjectTemplate.Instantiate catches per top-level field. That is why one bad list item or nested
 * field leaves the whole outer field unset.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>What a field value can refer to while a template is instantiated: its bundle and the new tree.</summary>
internal readonly record struct TemplateScope(AssetBundle? Bundle, GameObject Root);

/// <summary>
/// Writes serialised field values into components: public instance fields and public settable
/// properties, found by exact name. Values convert to the member's type (numbers between numeric
/// types and enums, names to enums, vectors and colours through the type's implicit conversions,
/// asset names to assets of the bundle or its loaded dependencies, lists to arrays and <c>List&lt;T&gt;</c>,
/// object references to objects or components of the new tree, field sets to new plain objects).
/// </summary>
internal static class TemplateFieldSetter
{
    /// <summary>
    /// Keyed by the target's exact type and the member name. A failed search is remembered as null,
    /// so repeating an unknown field doesn't search again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> s_members = new();

    /// <summary>Sets the member; a missing member or an unconvertible value throws <see cref="InvalidOperationException"/>.</summary>
    public static void Set(object target, string field, TemplateValue value, TemplateScope scope)
    {
        var type = target.GetType();
        var member = s_members.GetOrAdd((type, field), static key => FindMember(key.Item1, key.Item2))
            ?? throw new InvalidOperationException($"{type.Name} has no public settable field or property '{field}'");
        switch (member)
        {
            // A property setter that throws surfaces as TargetInvocationException, which
            // Instantiate unwraps to report the inner message.
            case FieldInfo f: f.SetValue(target, Convert(value, f.FieldType, scope)); break;
            case PropertyInfo p: p.SetValue(target, Convert(value, p.PropertyType, scope)); break;
        }
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var field = type.GetField(name, flags);
        // A readonly or const field is passed over, and the search goes on to properties.
        if (field != null && !field.IsInitOnly && !field.IsLiteral) return field;
        var prop = type.GetProperty(name, flags);
        // GetSetMethod() without an argument returns public setters only, so a property with a
        // private setter is refused even though CanWrite is true. Indexers are refused because no
        // index is stored.
        if (prop != null && prop.CanWrite && prop.GetSetMethod() != null && prop.GetIndexParameters().Length == 0) return prop;
        return null;
    }

    public static object? Convert(TemplateValue value, Type target, TemplateScope scope)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        if (value.Type == TemplateValueType.Null)
        {
            // Null fits reference types and Nullable: it is accepted for int? but refused for int.
            if (target.IsValueType && underlying == null) throw Mismatch(value, target);
            return null;
        }
        // From here on int? is treated as int; reflection accepts the boxed int for an int?
        // member.
        target = underlying ?? target;
        switch (value.Type)
        {
            case TemplateValueType.AssetRef:
                var name = (string)value.Value!;
                if (scope.Bundle == null) throw new InvalidOperationException($"asset '{name}' cannot be resolved without its bundle");
                return scope.Bundle.LoadReferencedAsset(name, target)
                    ?? throw new InvalidOperationException($"bundle '{scope.Bundle.name}' and its loaded dependencies hold no {target.Name} asset named '{name}'");
            case TemplateValueType.Array:
                return ConvertList((TemplateValue[])value.Value!, target, scope);
            case TemplateValueType.ObjectRef:
                return ResolveReference((TemplateObjectRef)value.Value!, target, scope.Root);
            case TemplateValueType.Struct:
                return ConvertObject((KeyValuePair<string, TemplateValue>[])value.Value!, target, scope);
        }

        var raw = value.Value!;
        // Must come before the conversions below: it lets an exact match or an object-typed member
        // take the value as it is.
        if (target.IsInstanceOfType(raw)) return raw;
        if (target.IsEnum)
        {
            // Names match in any case, and an unknown name throws ArgumentException. Numbers below
            // are not checked against the defined members.
            if (raw is string s) return Enum.Parse(target, s, ignoreCase: true);
            if (raw is int or long) return Enum.ToObject(target, raw);
            throw Mismatch(value, target);
        }
        // ChangeType rounds to the nearest integer, with halves going to the even one: 2.5 becomes
        // 2 and 3.5 becomes 4. A number too large, such as 300 for a byte, throws
        // OverflowException. Strings are kept out so that "12" is not parsed into a number.
        if (raw is IConvertible && target.IsPrimitive && raw is not string)
            return System.Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
        // A string value has already returned above, so only other types get here; they are
        // refused before an operator could turn them into text.
        if (target == typeof(string)) throw Mismatch(value, target);
        // Serves types that are not primitive: an int reaches a decimal member through decimal's
        // own implicit operator.
        var op = FindImplicit(target, raw.GetType());
        if (op != null) return op.Invoke(null, new[] { raw });
        throw Mismatch(value, target);
    }

    private static object ConvertList(TemplateValue[] items, Type target, TemplateScope scope)
    {
        if (target.IsArray)
        {
            var element = target.GetElementType()!;
            var array = Array.CreateInstance(element, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(Convert(items[i], element, scope), i);
            return array;
        }
        // Only List<T> itself matches, not IList<T> or a class derived from List<T>. The member
        // gets a new list; one it already held is replaced, not added to.
        if (target.IsGenericType && target.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = target.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (var item in items) list.Add(Convert(item, element, scope));
            return list;
        }
        throw new InvalidOperationException($"a list cannot be stored in a {target.Name}");
    }

    /// <summary>A new instance of a plain class (public parameterless constructor) or struct, field by field.</summary>
    private static object ConvertObject(KeyValuePair<string, TemplateValue>[] fields, Type target, TemplateScope scope)
    {
        // IsAbstract covers interfaces as well. Structs skip the constructor test because they
        // usually declare none, yet can still be created.
        if (target.IsAbstract || target.IsPrimitive || target == typeof(string) || typeof(EngineObject).IsAssignableFrom(target)
            || (!target.IsValueType && target.GetConstructor(Type.EmptyTypes) == null))
            throw new InvalidOperationException($"a field set cannot make a {target.Name}");
        // A struct is boxed here, and Set writes into that same box, so its fields are kept.
        var instance = Activator.CreateInstance(target)!;
        foreach (var (name, value) in fields) Set(instance, name, value, scope);
        return instance;
    }

    private static object ResolveReference(TemplateObjectRef reference, Type target, GameObject root)
    {
        // An empty path means the root of the new tree; other paths are looked up from that root.
        var node = reference.Path.Length == 0 ? root.transform : root.transform.Find(reference.Path)
            ?? throw new InvalidOperationException($"the template has no object at '{reference.Path}'");
        var go = node.gameObject;
        // Without a component name, a member of type GameObject or one of its base types gets the
        // object itself. With one, or with a component-typed member, the search goes on below.
        if (target.IsAssignableFrom(typeof(GameObject)) && reference.Component.Length == 0) return go;
        Type wanted = target;
        if (reference.Component.Length > 0)
        {
            // Transform is named here because IsAttachable excludes it, so the registry's index
            // never finds it.
            wanted = reference.Component is "Transform" or "Corvel.Engine.Transform" ? typeof(Transform)
                : ComponentTypeRegistry.Resolve(reference.Component)
                  ?? throw new InvalidOperationException($"unknown component type '{reference.Component}'");
            if (!target.IsAssignableFrom(wanted)) throw new InvalidOperationException($"a {wanted.Name} cannot be stored in a {target.Name}");
        }
        if (!typeof(Component).IsAssignableFrom(wanted)) throw new InvalidOperationException($"an object reference cannot be stored in a {target.Name}");
        return go.GetComponent(wanted)
            ?? throw new InvalidOperationException($"object '{reference.Path}' has no {wanted.Name}");
    }

    /// <summary>
    /// C# lets either of the two types declare the operator, so both are searched, target first.
    /// Parameter and return types must match exactly; conversions are not chained.
    /// </summary>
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
