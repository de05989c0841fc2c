using System.Numerics;

namespace Kiln;

/// <summary>
/// A recipe that builds an object tree with its components and internal references.
/// Every <see cref="Instantiate(Vector3, Quaternion, SceneObject?, bool)"/> runs the recipe again and
/// gives a fresh, independent tree. The tree is built inactive, so no component is created until
/// the finished tree has been placed; it is then activated unless asked otherwise.
/// </summary>
public sealed class Template
{
    readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    [ThreadStatic] static SceneObject? _staging;
    [ThreadStatic] static int _depth;

    /// <summary>Parent for objects created without one while a template builds.</summary>
    internal static SceneObject? StagingParent => _staging;

    public SceneObject Instantiate() => Instantiate(Vector3.Zero, Quaternion.Identity);

    public SceneObject Instantiate(SceneObject parent) => Instantiate(Vector3.Zero, Quaternion.Identity, parent, true, worldSpace: false);

    /// <summary>
    /// Builds a new tree at the world <paramref name="position"/> and <paramref name="rotation"/>, under
    /// <paramref name="parent"/> if given (the pose is then still world space unless <paramref name="worldSpace"/> is false).
    /// </summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null, bool active = true, bool worldSpace = true)
    {
        var outer = _staging;
        SceneObject holder;
        if (outer == null)
        {
            // The holder itself must not land under a staging parent.
            holder = new SceneObject("(building " + Name + ")", null);
            holder.SetActive(false);
        }
        else holder = outer;

        _staging = holder;
        _depth++;
        SceneObject root;
        try
        {
            root = _build();
        }
        finally
        {
            _depth--;
            _staging = outer;
        }

        if (root.Parent == holder || root.Parent == null)
        {
            if (!active) root.SetActive(false);
            if (parent != null)
            {
                root.SetParent(parent, keepWorldPose: false);
                if (worldSpace) root.SetPositionAndRotation(position, rotation);
                else root.SetLocalPositionAndRotation(position, rotation);
            }
            else
            {
                root.SetParent(null, keepWorldPose: false);
                root.SetLocalPositionAndRotation(position, rotation);
            }
        }
        if (outer == null) SceneObject.DestroyNow(holder);
        return root;
    }
}
