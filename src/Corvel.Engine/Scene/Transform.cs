using System.Numerics;

namespace Corvel.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform : Component
{
    private readonly List<Transform> m_children = new();
    private Transform? m_parent;
    private Vector3 m_local_position;
    private Quaternion m_local_rotation = Quaternion.Identity;
    private Vector3 m_local_scale = Vector3.One;

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value);
    }

    public int childCount => m_children.Count;
    public IReadOnlyList<Transform> Children => m_children;

    /// <summary>The children as the list itself, for walks every frame that index it instead of enumerating.</summary>
    internal List<Transform> ChildList => m_children;
    public Transform GetChild(int index) => m_children[index];

    public Vector3 localPosition { get => m_local_position; set => m_local_position = value; }
    public Quaternion localRotation { get => m_local_rotation; set => m_local_rotation = value; }
    public Vector3 localScale { get => m_local_scale; set => m_local_scale = value; }

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(m_local_scale)
                      * Matrix4x4.CreateFromQuaternion(m_local_rotation)
                      * Matrix4x4.CreateTranslation(m_local_position);
            return m_parent == null ? local : local * m_parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        get => m_parent == null ? m_local_position : Vector3.Transform(m_local_position, m_parent.localToWorldMatrix);
        set
        {
            if (m_parent == null) { m_local_position = value; return; }
            Matrix4x4.Invert(m_parent.localToWorldMatrix, out var inv);
            m_local_position = Vector3.Transform(value, inv);
        }
    }

    public Quaternion rotation
    {
        // Hamilton order: the local rotation applies first, then the parent's.
        get => m_parent == null ? m_local_rotation : m_parent.rotation * m_local_rotation;
        set => m_local_rotation = m_parent == null ? value : Quaternion.Inverse(m_parent.rotation) * value;
    }

    /// <summary>Local rotation as Euler angles in degrees, applied Z first, then X, then Y.</summary>
    public Vector3 localEulerAngles
    {
        get => EulerAngles.From(m_local_rotation);
        set => m_local_rotation = EulerAngles.To(value);
    }

    /// <summary>World rotation as Euler angles in degrees, applied Z first, then X, then Y.</summary>
    public Vector3 eulerAngles
    {
        get => EulerAngles.From(rotation);
        set => rotation = EulerAngles.To(value);
    }

    /// <summary>The object's local axes in world space (z forward, y up, x right).</summary>
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>Moves by <paramref name="offset"/> along the world axes, or the object's own axes when <paramref name="local"/>.</summary>
    public void Translate(Vector3 offset, bool local = false) =>
        position += local ? Vector3.Transform(offset, rotation) : offset;

    /// <summary>Turns by Euler angles in degrees, about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var turn = EulerAngles.To(eulerDegrees);
        if (worldSpace) rotation = turn * rotation;
        else m_local_rotation = m_local_rotation * turn;
    }

    /// <summary>World scale, ignoring rotation skew (the product of local scales up the chain).</summary>
    public Vector3 lossyScale => m_parent == null ? m_local_scale : m_local_scale * m_parent.lossyScale;

    /// <summary>Moves this transform under <paramref name="newParent"/>; keeps the world position when asked.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == m_parent) return;
        for (var p = newParent; p != null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{name}' under its own descendant '{newParent!.name}'.");

        var world = position;
        m_parent?.m_children.Remove(this);
        m_parent = newParent;
        s_run_state_version++;
        newParent?.m_children.Add(this);
        if (worldPositionStays) position = world;
        gameObject.OnHierarchyChanged();
    }

    /// <summary>Finds a direct or nested child by a slash-separated path ("a/b/c").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.m_children)
                if (child.gameObject.name == part && !child.IsDead) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (m_parent == null) return;
        m_parent.m_children.Remove(this);
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParent()
    {
        m_parent?.m_children.Remove(this);
        m_parent = null;
        s_run_state_version++;
    }
}
