using System.Collections.Concurrent;

namespace Quorel.Engine;

/// <summary>
/// Places a behaviour type's physics step, update and late update among all others: lower orders run first,
/// equal orders in enable order. Types without it have order 0. Inherited by subclasses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    private static readonly ConcurrentDictionary<Type, int> s_orders = new();

    public int Order { get; } = order;

    /// <summary>The order of a behaviour type (0 when it carries none).</summary>
    public static int Of(Type type) =>
        s_orders.GetOrAdd(type, static t => t.GetCustomAttributes(typeof(ExecutionOrderAttribute), inherit: true) is [ExecutionOrderAttribute a, ..] ? a.Order : 0);
}
