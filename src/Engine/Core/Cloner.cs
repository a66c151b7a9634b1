using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of an object tree. Component fields that point into the copied tree are pointed at the copies;
/// lists and arrays are copied so that the clone shares no mutable collection with its original.
/// </summary>
/// <summary>A component that keeps mutable state outside plain fields (events, state machines) and must copy it for a clone.</summary>
internal interface ICloneFixup
{
    /// <summary>Called on the copy once every field is remapped; <paramref name="map"/> takes originals to copies.</summary>
    void AfterClone(IReadOnlyDictionary<EngineObject, EngineObject> map);
}

internal static class Cloner
{
    [ThreadStatic] private static Dictionary<EngineObject, EngineObject>? lastMap;

    public static Dictionary<EngineObject, EngineObject> LastMap => lastMap ?? new();

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var wasBuilding = Runtime.World.BuildingAsset;
        Runtime.World.BuildingAsset = false;
        GameObject clone;
        try
        {
            clone = CopyTree(original, null, map);
        }
        finally
        {
            Runtime.World.BuildingAsset = wasBuilding;
        }
        clone.Name = original.Name + "(Clone)";
        foreach (var pair in map)
            if (pair.Value is Component c && c is not Transform) Remap(c, map);
        foreach (var pair in map)
            if (pair.Value is ICloneFixup fixup) fixup.AfterClone(map);
        clone.scene = SceneManager.ActiveSceneName;
        if (parent != null) clone.Transform.SetParent(parent, worldPositionStays);
        lastMap = map;
        // Hooks run once the whole copy is wired, as when a template is placed in the scene.
        if (clone.ActiveInHierarchy)
        {
            var behaviours = clone.GetComponentsInChildren<MonoBehaviour>(includeInactive: false);
            foreach (var mb in behaviours) Runtime.World.Activate(mb);
        }
        return clone;
    }

    private static GameObject CopyTree(GameObject source, Transform? newParent, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType())!;
        var copy = new GameObject(source.Name, transform);
        copy.Transform.CopyPlacementFrom(source.Transform);
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = c.ShallowCopy();
            if (cc is MonoBehaviour mb) mb.ResetEngineState();
            cc.destroyed = false;
            cc.destroyQueued = false;
            copy.AttachComponent(cc, runHooks: false);
            map[c] = cc;
        }
        if (newParent != null)
        {
            Runtime.World.RemoveRoot(copy);
            copy.Transform.parent = newParent;
            newParent.children.Add(copy.Transform);
        }
        foreach (var child in source.Transform.children) CopyTree(child.GameObject, copy.Transform, map);
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(MonoBehaviour); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly || !f.FieldType.IsValueType) list.Add(f);
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }

    /// <summary>List&lt;T&gt; or a class derived from it that can be made empty (a stack on a list, say).</summary>
    private static bool IsListType(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
                return type.GetConstructor(Type.EmptyTypes) != null;
        return false;
    }

    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null || value is string || f.FieldType.IsValueType) continue;
            if (value is EngineObject eo)
            {
                if (map.TryGetValue(eo, out var mapped)) f.SetValue(c, mapped);
            }
            else if (value is Array array && array.Rank == 1)
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (value is IList list && IsListType(value.GetType()))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                    copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                f.SetValue(c, copy);
            }
        }
    }
}
