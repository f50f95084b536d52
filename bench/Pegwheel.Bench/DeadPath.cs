/*
 * Walks the object graph by reflection, with one queue for all roots: the given object goes in
 * first, then the values of static fields. Each entry carries the text of the path that led to it,
 * and fields and array elements extend that text as they are queued. As the queue is first in,
 * first out and an object is expanded once, the reported path is a shortest one from the roots.
 */
using System.Reflection;
using Pegwheel.Engine.Scenes;

namespace Pegwheel.Bench;

/// <summary>
/// Finds destroyed scene objects that something still holds: a breadth-first walk from a root
/// (and the static fields of the app's and the engine's types) that reports, for the first few
/// dead objects it meets, the chain of fields that reaches them (<c>soak --census</c>). A
/// diagnosis tool, slow.
/// </summary>
static class DeadPath
{
    public static List<string> Find(object root, int max = 5)
    {
        // Compares by identity, so distinct objects that are Equal are both visited, and cycles
        // end.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object O, string Path)>();
        queue.Enqueue((root, root.GetType().Name));
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name!.StartsWith("Pegwheel", StringComparison.Ordinal)))
        {
            foreach (var t in asm.GetTypes())
            {
                // Static fields of an open generic type cannot be read; GetValue would throw an
                // InvalidOperationException, which the catch below does not cover.
                if (t.ContainsGenericParameters)
                    continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (f.FieldType.IsPrimitive || f.IsLiteral)
                        continue;
                    // Reading a static field can run the type's static constructor; if that fails,
                    // the field is skipped.
                    try
                    {
                        if (f.GetValue(null) is { } v)
                            queue.Enqueue((v, t.Name + "." + f.Name));
                    }
                    catch (Exception e) when (e is TargetInvocationException or NotSupportedException or TypeInitializationException or FieldAccessException)
                    {
                    }
                }
            }
        }
        var found = new List<string>();
        while (queue.Count > 0 && found.Count < max)
        {
            var (o, path) = queue.Dequeue();
            if (!seen.Add(o))
                continue;
            // A dead object is not expanded, so others reachable only through it go unreported.
            if (o is SceneObject so && !so.IsAlive())
            {
                found.Add($"{path} -> dead '{so.name}'");
                continue;
            }
            var t = o.GetType();
            if (o is string || t.IsPointer || t.IsPrimitive)
                continue;
            if (o is Array a)
            {
                if (t.GetElementType()!.IsPrimitive)
                    continue;
                // Counts null elements too, so the path shows the real position: [null, x] gives x
                // as [1].
                var i = 0;
                foreach (var e in a)
                {
                    if (e is not null && !e.GetType().IsPrimitive)
                        queue.Enqueue((e, $"{path}[{i}]"));
                    i++;
                }
                continue;
            }
            // Climbs the base types one by one, because GetFields on a derived type omits private
            // fields of its bases.
            for (var tt = t; tt is not null; tt = tt.BaseType)
            {
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer)
                        continue;
                    object? v;
                    try
                    {
                        v = f.GetValue(o);
                    }
                    catch (Exception e) when (e is TargetInvocationException or NotSupportedException or FieldAccessException)
                    {
                        continue;
                    }
                    if (v is not null && !v.GetType().IsPrimitive)
                        queue.Enqueue((v, path + "." + f.Name));
                }
            }
        }
        return found;
    }
}
