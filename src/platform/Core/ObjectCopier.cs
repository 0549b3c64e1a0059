/*
 * Runtime.Copy clones a whole tree first, filling a map from each template object and component to
 * its copy, then calls Remap on each cloned component. Remap reads the fields picked by FieldsOf,
 * passes each value through MapValue and stores what changed. The map must be complete before the
 * first call, because a field may refer to a part cloned later.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Cancha.Platform.Core;

/// <summary>
/// Points the fields of a copied component at the copies of the objects and components they referred to in
/// the template. Lists and arrays are copied too, so a copy never shares a mutable list with its template.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null)
            {
                continue;
            }
            var mapped = MapValue(value, map);
            // Lists, one-dimensional arrays and bindings come back as new instances, so they are
            // stored even when no element was mapped.
            if (!ReferenceEquals(mapped, value))
            {
                f.SetValue(copy, mapped);
            }
        }
        if (copy is ICopyAware aware)
        {
            // Other components of the same copy may not be remapped yet when this runs. An object
            // without a copy maps to itself.
            aware.OnCopied(o => map.TryGetValue(o, out var m) ? m : o);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component:
                // A reference to something outside the copied tree is kept as it is.
                return map.TryGetValue(value, out var m) ? m : value;
            case EventBinding binding:
                // Null tells Remapped to keep the callback with its present target.
                return binding.Remapped(o => map.TryGetValue(o, out var t) ? t : null);
            case string:
                return value;
            case Array array when array.Rank == 1:
            {
                var copy = (Array)array.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is not null)
                    {
                        copy.SetValue(MapValue(item, map), i);
                    }
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // Count is only the capacity; a list of a copied part A, an outside object X and
                // null becomes A's copy, X, null.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(item is null ? null : MapValue(item, map));
                }
                return copy;
            }
            default:
                // Other reference types, such as dictionaries or arrays of higher rank, stay
                // shared with the template.
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type t) => FieldsByType.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // GetFields omits private fields of base types, so each level is read separately, stopping
        // before Component's own fields.
        for (var x = type; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.FieldType.IsValueType && !f.IsInitOnly || f.IsInitOnly && IsCollection(f.FieldType))
                {
                    list.Add(f);
                }
            }
        }
        return list.ToArray();
    });

    // a readonly click binding (Button.OnClick) is copied too, so a copied button calls its own copies
    private static bool IsCollection(Type t) => t.IsArray || t == typeof(EventBinding) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
}
