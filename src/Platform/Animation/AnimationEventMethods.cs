using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ArrowMerge.Platform;

/// <summary>
/// The method an animation event calls on a component: found by name, once per component type and name,
/// since every new block's animator resolves the same events.
/// </summary>
internal static class AnimationEventMethods
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods_ = new();

    /// <summary>A parameterless instance method returning nothing, public or not; none when the type has no such method.</summary>
    public static MethodInfo? Find(
        [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
        Type type, string method)
    {
        if (methods_.TryGetValue((type, method), out var cached))
        {
            return cached;
        }

        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return methods_.GetOrAdd((type, method), m != null && m.ReturnType == typeof(void) ? m : null);
    }
}
