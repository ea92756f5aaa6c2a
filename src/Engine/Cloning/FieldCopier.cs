using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorel.Engine;

/// <summary>Copies a component's fields into its clone by the rules of <see cref="CloneContext"/>.</summary>
internal static class FieldCopier
{
    // perf: reflection over the type runs once; instantiating many clones reuses the field list.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_plans = new();

    private static readonly object s_keepCloneValue = new();

    public static void Copy(Component original, Component clone, CloneContext context)
    {
        foreach (var field in s_plans.GetOrAdd(original.GetType(), BuildPlan))
        {
            var value = Convert(field.GetValue(original), context, nested: false);
            if (!ReferenceEquals(value, s_keepCloneValue))
            {
                field.SetValue(clone, value);
            }
        }
    }

    private static object? Convert(object? value, CloneContext context, bool nested)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return context.Remap(engineObject);
            case ICloneableValue cloneable:
                return cloneable.CloneValue(context);
            case string:
                return value;
            case Array array when !nested && array.Rank == 1:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(Convert(array.GetValue(i), context, nested: true), i);
                    }
                    return copy;
                }
            case IList list when !nested && IsGenericList(value.GetType()):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                    {
                        copy.Add(Convert(item, context, nested: true));
                    }
                    return copy;
                }
            case IEnumerable when !nested:
                // Another container behind an interface-typed field: runtime state, as for concrete ones.
                return s_keepCloneValue;
            default:
                // Values, assets and data records are shared; containers inside containers too.
                return value;
        }
    }

    private static FieldInfo[] BuildPlan(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(NotClonedAttribute)) && IsCopied(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }
        return fields.ToArray();
    }

    // Delegates (events, callbacks) and collection classes other than arrays and List<T> are runtime state:
    // the clone keeps what its constructor made, so clones never share a mutable container.
    private static bool IsCopied(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return false;
        }
        if (type.IsArray || IsGenericList(type) || type == typeof(string) || type.IsValueType || type.IsInterface)
        {
            return true;
        }
        if (typeof(ICloneableValue).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type))
        {
            return true;
        }
        return !typeof(IEnumerable).IsAssignableFrom(type);
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static bool IsEngineBase(Type t) =>
        t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform) || t == typeof(EngineObject) || t == typeof(object);
}
