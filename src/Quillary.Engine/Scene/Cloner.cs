/*
 * Copies an object tree in two passes that share one map from each source instance to its copy.
 * CopyStructure builds the objects, transforms and components and records the pairs; CopyMembers
 * then walks the same tree and fills the saved members through CopyValue, which looks references
 * up in that map. The first pass must be complete before the second starts, since a member may
 * refer to an object anywhere in the tree.
 */
using System.Collections;

namespace Quillary.Engine.Scene;

/// <summary>
/// Deep copies of object trees. Components are rebuilt through their constructors and their saved
/// members copied; references to objects or components inside the tree point at the copies,
/// references outside it stay as they are. Lists, arrays and plain records are copied, not shared.
/// </summary>
internal static class Cloner
{
    public static SceneObject Instantiate(SceneObject template, World world, Transform? parent, bool keepWorld)
    {
        SceneObject copy = CloneDetached(template);
        // The world receives the copy only after its members are filled, so callbacks run by the
        // world never see a half-copied tree.
        world.Adopt(copy, parent, keepWorld);
        return copy;
    }

    /// <summary>A copy outside any world; nothing is woken.</summary>
    public static SceneObject CloneDetached(SceneObject template)
    {
        // Keys compare by identity, so two distinct records that are equal by value still get a
        // copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy = CopyStructure(template, map);
        CopyMembers(template, map);
        return copy;
    }

    private static SceneObject CopyStructure(SceneObject source, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.Name, null) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (Component c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            Component cc = ComponentFactory.Create(c.GetType());
            // Set before AttachComponent: on an unattached component the Enabled setter only
            // stores the flag and makes no call to a world.
            if (c is Behaviour b && cc is Behaviour bc) bc.Enabled = b.Enabled;
            copy.AttachComponent(cc);
            map[c] = cc;
        }
        foreach (Transform child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed) continue;
            SceneObject cc = CopyStructure(child.SceneObject, map);
            cc.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        return copy;
    }

    private static void CopyMembers(SceneObject source, Dictionary<object, object> map)
    {
        foreach (Component c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            // The lookup throws on a missing key, so the skips for destroyed components and
            // children here must match those in CopyStructure.
            var target = (Component)map[c];
            foreach (SavedMember m in SavedMembers.Of(c.GetType()))
            {
                m.Set(target, CopyValue(m.Get(c), map));
            }
        }
        foreach (Transform child in source.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed) CopyMembers(child.SceneObject, map);
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Type:
                return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
        }
        Type type = value.GetType();
        // Structs are taken as they are, without a look inside: a reference held in a struct field
        // still points at the source's object.
        if (type.IsValueType) return value;
        // Handlers are dropped, so a copy does not call back into the source's listeners.
        if (value is Delegate) return null;
        // A list held by two members is copied once and stays shared between them in the copy.
        if (map.TryGetValue(value, out object? done)) return done;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Recorded before the elements are copied, so an array that contains itself, directly
            // or through a record, resolves to this copy instead of recursing without end. The
            // branches below do the same.
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType)
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (object? item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (value is IDictionary dict && type.IsGenericType)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            // Keys are copied too: an entry keyed by a component of the tree ends up keyed by that
            // component's copy.
            foreach (DictionaryEntry e in dict) copy[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return copy;
        }
        // Shared assets (meshes, clips, sprites, timeline assets) are not copied.
        if (type.IsDefined(typeof(SharedAssetAttribute), true)) return value;
        // Without a public parameterless constructor no new instance can be built here, so the
        // source and the copy share this one.
        if (type.GetConstructor(Type.EmptyTypes) is null) return value;
        object record = Activator.CreateInstance(type)!;
        map[value] = record;
        foreach (SavedMember m in SavedMembers.Of(type)) m.Set(record, CopyValue(m.Get(value), map));
        return record;
    }
}

/// <summary>Marks a class whose instances are shared between copies (loaded assets), never deep-copied.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute;
