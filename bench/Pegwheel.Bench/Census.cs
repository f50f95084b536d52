using System.Reflection;

namespace Pegwheel.Bench;

/// <summary>
/// Counts the objects reachable from a root and from the static fields of the app's, the engine's
/// and the physics library's types, by type (array lengths counted too): two censuses a few
/// thousand spins apart show what piles up (<c>memory --census</c>). Slow; a diagnosis tool.
/// </summary>
static class Census
{
    public static Dictionary<string, int> Take(object root)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var counts = new Dictionary<string, int>();
        var stack = new Stack<object>();
        stack.Push(root);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name!.StartsWith("Pegwheel") || a.GetName().Name == "Jitter2"))
            foreach (var t in asm.GetTypes())
            {
                if (t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (f.FieldType.IsPrimitive || f.IsLiteral) continue;
                    try { var v = f.GetValue(null); if (v != null) stack.Push(v); } catch { }
                }
            }
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!seen.Add(o)) continue;
            var t = o.GetType();
            var key = t.IsArray ? t.Name : t.FullName ?? t.Name;
            counts[key] = counts.GetValueOrDefault(key) + 1;
            if (o is string || t.IsPointer) continue;
            if (o is Array a)
            {
                if (t.GetElementType()!.IsPrimitive) { counts[key + " elems"] = counts.GetValueOrDefault(key + " elems") + a.Length; continue; }
                if (t.GetElementType()!.IsValueType) { counts[key + " elems"] = counts.GetValueOrDefault(key + " elems") + a.Length; }
                foreach (var e in a) if (e != null && !e.GetType().IsPrimitive) stack.Push(e);
                continue;
            }
            for (var tt = t; tt != null; tt = tt.BaseType)
                foreach (var f in tt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer) continue;
                    object? v;
                    try { v = f.GetValue(o); } catch { continue; }
                    if (v != null && !v.GetType().IsPrimitive) stack.Push(v);
                }
        }
        return counts;
    }
}
