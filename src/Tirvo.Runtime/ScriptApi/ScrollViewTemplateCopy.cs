// Copies a scene object tree for the scroll list's pool: names, active flags, layers, transforms,
// rect transforms and every other component with its field values, children in order. References
// between objects and components inside the tree are pointed at their copies; references outside
// it (materials, textures, other objects) are shared. Fields a constructor sets up per instance
// (read-only fields) and delegates (subscriptions) are not copied; arrays and lists are copied
// one level deep. The copy is built inactive, so no component wakes before its fields are set,
// and is handed back inactive. Depends on Core and Ui (RectTransform), and reflection.
using System.Collections;
using System.Reflection;
using Tirvo.Engine.Core;
using Tirvo.Engine.Ui;

namespace Tirvo.Runtime.ScriptApi;

/// <summary>Makes copies of a template object tree (the engine layer has no object copy of its own).</summary>
internal static class ScrollViewTemplateCopy
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>A copy of <paramref name="template"/> and its children, at the scene's root and inactive.</summary>
    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CreateTree(template, null, map);
        CopyValues(template, map);
        return copy;
    }

    private static SceneObject CreateTree(SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = new SceneObject(source.name);
        // The root stays inactive until the whole tree has its values; children keep their own flags.
        if (parent == null || !source.activeSelf) copy.SetActive(false);
        copy.layer = source.layer;
        if (parent != null) copy.transform.SetParent(parent, false);
        map[source] = copy;
        map[source.transform] = copy.transform;
        foreach (var c in source.components)
        {
            if (c is Transform || c.destroyed) continue;
            map[c] = copy.AddComponent(c.GetType());
        }
        for (int i = 0; i < source.transform.childCount; i++)
            CreateTree(source.transform.GetChild(i).sceneObject, copy.transform, map);
        return copy;
    }

    private static void CopyValues(SceneObject source, Dictionary<object, object> map)
    {
        var copy = (SceneObject)map[source];
        var from = source.transform;
        var to = copy.transform;
        to.localPosition = from.localPosition;
        to.localRotation = from.localRotation;
        to.localScale = from.localScale;
        foreach (var c in source.components)
        {
            if (c is Transform || !map.TryGetValue(c, out var target)) continue;
            if (c is RectTransform rt) CopyRect(rt, (RectTransform)target);
            else CopyFields(c, (Component)target, map);
        }
        // Parents before children: a rect transform is placed within its parent's rectangle.
        for (int i = 0; i < from.childCount; i++) CopyValues(from.GetChild(i).sceneObject, map);
    }

    private static void CopyRect(RectTransform from, RectTransform to)
    {
        to.anchorMin = from.anchorMin;
        to.anchorMax = from.anchorMax;
        to.pivot = from.pivot;
        to.sizeDelta = from.sizeDelta;
        to.anchoredPosition = from.anchoredPosition;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        if (from is ScriptComponent sf) ((ScriptComponent)to).enabled = sf.enabled;
        // The engine's own base classes keep attachment and lifecycle state that belongs to each instance.
        for (var type = from.GetType(); type != null && type != typeof(ScriptComponent) && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(InstanceFields))
            {
                if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                field.SetValue(to, CopyValue(field.GetValue(from), map));
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is SceneObject or Component) copy.SetValue(CopyValue(copy.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            default:
                return value;
        }
    }
}
