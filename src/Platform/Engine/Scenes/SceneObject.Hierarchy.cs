using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Korvane.Engine;

public sealed partial class SceneObject
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CollectionFields = new();

    private readonly List<SceneObject> _children = [];

    /// <summary>The object this one hangs under; none for an object at the root of its scene.</summary>
    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The position relative to the parent, or in the world without one.</summary>
    public Vector3 LocalPosition { get; set; }

    /// <summary>The rotation relative to the parent, or in the world without one.</summary>
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 Position
    {
        get => Parent is null ? LocalPosition : Parent.Position + Vector3.Transform(LocalPosition, Parent.Rotation);
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value - Parent.Position, Quaternion.Inverse(Parent.Rotation));
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(Parent.Rotation * LocalRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    /// <summary>
    /// Hangs the object under <paramref name="parent"/>, or at the root for none; it then belongs to the parent's
    /// scene. With <paramref name="worldPositionStays"/> it keeps its place in the world, otherwise its local
    /// position and rotation.
    /// </summary>
    /// <exception cref="ArgumentException">The parent is destroyed, of another host, or the object itself or one of its children.</exception>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        CheckParent(parent);
        if (parent == Parent)
            return;
        (Vector3 position, Quaternion rotation) = (Position, Rotation);
        DetachFromParent();
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            MoveToScene(parent.Scene);
        }

        if (worldPositionStays)
            (Position, Rotation) = (position, rotation);
    }

    /// <summary>
    /// Makes a copy of the template with its children, at the root, where the template is in the world. Each
    /// component is copied field by field into a new one of its type: values and texts are copied, arrays and lists
    /// become new ones with the same elements, and other references still name what the template's name. The copies'
    /// create steps run at once, their start steps before their first frame step.
    /// </summary>
    /// <returns>The copy; none for no template, which is logged as an error.</returns>
    /// <exception cref="ArgumentException">The template or the parent is destroyed, or the parent is of another host.</exception>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Instantiate(SceneObject? template) => Instantiate(template, null, worldPositionStays: true);

    /// <summary>Makes a copy of the template under the parent, at the template's local position and rotation.</summary>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Instantiate(SceneObject? template, SceneObject? parent) => Instantiate(template, parent, worldPositionStays: false);

    /// <summary>
    /// Makes a copy of the template under the parent; with <paramref name="worldPositionStays"/> where the template
    /// is in the world, otherwise at the template's local position and rotation.
    /// </summary>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Instantiate(SceneObject? template, SceneObject? parent, bool worldPositionStays)
    {
        if (!CanCopy(template, parent))
            return null;
        SceneObject copy = CopyTree(template, parent);
        if (worldPositionStays)
            (copy.Position, copy.Rotation) = (template.Position, template.Rotation);
        return copy;
    }

    /// <summary>Makes a copy of the template at a position and rotation in the world, at the root.</summary>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Instantiate(SceneObject? template, Vector3 position, Quaternion rotation) =>
        Instantiate(template, position, rotation, null);

    /// <summary>Makes a copy of the template under the parent, at a position and rotation in the world.</summary>
    /// <exception cref="ArgumentException">The rotation is no rotation (its length is 0 or not finite).</exception>
    [return: NotNullIfNotNull(nameof(template))]
    public static SceneObject? Instantiate(SceneObject? template, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        if (!CanCopy(template, parent))
            return null;
        float length = rotation.Length();
        if (!float.IsFinite(length) || length == 0)
            throw new ArgumentException($"{rotation} is no rotation: its length must be finite and not 0.", nameof(rotation));
        SceneObject copy = CopyTree(template, parent);
        (copy.Position, copy.Rotation) = (position, Quaternion.Normalize(rotation));
        return copy;
    }

    private static bool CanCopy([NotNullWhen(true)] SceneObject? template, SceneObject? parent)
    {
        if (template is null)
        {
            Log.Error("Instantiate was given no template: nothing was made.");
            return false;
        }

        if (template.IsDestroyed)
            throw new ArgumentException($"The template '{template.Name}' is destroyed.", nameof(template));
        template.CheckParent(parent, checkCycle: false);
        return true;
    }

    private static SceneObject CopyTree(SceneObject template, SceneObject? parent)
    {
        // Listed first: the copy may go under the template, and a create step may add children to it.
        SceneObject[] children = [.. template._children];
        var copy = new SceneObject(template.Name, template.Host)
        {
            LocalPosition = template.LocalPosition,
            LocalRotation = template.LocalRotation,
        };
        if (parent is not null)
            copy.SetParent(parent, worldPositionStays: false);
        else if (template.IsKept)
            copy.MoveToScene(null);

        foreach (Component component in template._components.ToArray())
        {
            if (!component.Destroyed)
                copy.Attach(CopyComponent(component));
        }

        foreach (SceneObject child in children)
        {
            if (!child.IsDestroyed)
                CopyTree(child, copy);
        }

        return copy;
    }

    private static Component CopyComponent(Component component)
    {
        Component copy = component.Copy();
        foreach (FieldInfo field in CollectionFields.GetOrAdd(copy.GetType(), FindCollectionFields))
        {
            switch (field.GetValue(copy))
            {
                case Array array:
                    field.SetValue(copy, array.Clone());
                    break;
                case IList list when list.GetType() is { IsGenericType: true } type && type.GetGenericTypeDefinition() == typeof(List<>):
                    field.SetValue(copy, Activator.CreateInstance(type, list));
                    break;
            }
        }

        return copy;
    }

    private static FieldInfo[] FindCollectionFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsArray || IsListType(field.FieldType))
                    fields.Add(field);
            }
        }

        return [.. fields];

        static bool IsListType(Type fieldType) =>
            fieldType == typeof(IList) || (fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() is var definition
                && (definition == typeof(List<>) || definition == typeof(IList<>) || definition == typeof(IReadOnlyList<>)
                    || definition == typeof(ICollection<>) || definition == typeof(IEnumerable<>)));
    }

    private void CheckParent(SceneObject? parent, bool checkCycle = true)
    {
        if (parent is null)
            return;
        if (parent.IsDestroyed)
            throw new ArgumentException($"The parent '{parent.Name}' is destroyed.", nameof(parent));
        if (parent.Host != Host)
            throw new ArgumentException($"The parent '{parent.Name}' belongs to another host.", nameof(parent));
        for (SceneObject? above = parent; checkCycle && above is not null; above = above.Parent)
        {
            if (above == this)
                throw new ArgumentException($"'{parent.Name}' cannot be the parent of '{Name}': it is '{Name}' or hangs under it.", nameof(parent));
        }
    }

    private void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    private void MoveToScene(Scene? scene)
    {
        Scene = scene;
        foreach (SceneObject child in _children)
            child.MoveToScene(scene);
    }
}
