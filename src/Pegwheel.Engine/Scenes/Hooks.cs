using System.Collections.Concurrent;
using System.Reflection;

namespace Pegwheel.Engine.Scenes;

/// <summary>Which per-frame hooks a component type overrides, worked out once per type.</summary>
internal readonly record struct Hooks(bool Update, bool FixedUpdate)
{
    // Scenes of parallel tests register components from several threads at once.
    static readonly ConcurrentDictionary<Type, Hooks> cache_ = new();

    public static Hooks Of(Type type) =>
        cache_.GetOrAdd(type, static t => new Hooks(Overrides(t, nameof(Component.Update)), Overrides(t, nameof(Component.FixedUpdate))));

    /// <summary>Whether a class between <paramref name="type"/> and <see cref="Component"/> overrides the hook
    /// (a method that only hides it with <c>new</c> is never called by the loop, so it does not count).</summary>
    static bool Overrides(Type type, string hook)
    {
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(declared))
            {
                if (m.Name == hook && m.GetParameters().Length == 0 && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component))
                    return true;
            }
        }
        return false;
    }
}
