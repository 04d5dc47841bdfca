using System;
using System.Collections.Generic;
using System.Numerics;

namespace Toybox.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and the
/// ordered list of its children. World values are derived and cached until something above changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private bool dirty = true;
    private bool inverseDirty = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>The children in order. Do not keep the list: it changes when children are added or removed.</summary>
    public IReadOnlyList<Transform> Children => children;

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quat LocalRotation
    {
        get => new(localRotation);
        set
        {
            localRotation = value.q;
            MarkDirty();
        }
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            localPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocal);
            MarkDirty();
        }
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get => parent is null ? new Quat(localRotation) : new Quat(parent.Rotation.q * localRotation);
        set
        {
            localRotation = parent is null ? value.q : Quaternion.Inverse(parent.Rotation.q) * value.q;
            MarkDirty();
        }
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vec3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent)
            {
                s *= p.localScale;
            }

            return s;
        }
    }

    /// <summary>Matrix from this transform's local space to world space (row vectors: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (dirty)
            {
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                localToWorld = parent is null ? local : local * parent.LocalToWorld;
                dirty = false;
                inverseDirty = true;
            }

            return localToWorld;
        }
    }

    /// <summary>Matrix from world space to this transform's local space.</summary>
    public Matrix4x4 WorldToLocal
    {
        get
        {
            var m = LocalToWorld;
            if (inverseDirty)
            {
                if (!Matrix4x4.Invert(m, out worldToLocal))
                {
                    // A zero scale has no inverse; map everything to the origin rather than to NaN.
                    worldToLocal = new Matrix4x4();
                }

                inverseDirty = false;
            }

            return worldToLocal;
        }
    }

    /// <summary>World point of a point given in this transform's local space.</summary>
    public Vec3 TransformPoint(Vec3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>Local point of a world point.</summary>
    public Vec3 InverseTransformPoint(Vec3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>World direction of a local direction (rotation and scale, no translation).</summary>
    public Vec3 TransformVector(Vec3 local) => Vector3.TransformNormal(local, LocalToWorld);

    /// <summary>Local direction of a world direction.</summary>
    public Vec3 InverseTransformVector(Vec3 world) => Vector3.TransformNormal(world, WorldToLocal);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the root), at the end of the
    /// new parent's children. With <paramref name="worldPositionStays"/> the world placement is kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant.");
            }
        }

        var worldPos = Position;
        var worldRot = Rotation;
        var lossy = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            localPosition = newParent is null ? worldPos : Vector3.Transform(worldPos, newParent.WorldToLocal);
            localRotation = newParent is null ? worldRot.q : Quaternion.Inverse(newParent.Rotation.q) * worldRot.q;
            var ps = newParent?.LossyScale ?? Vec3.One;
            localScale = new Vector3(Div(lossy.x, ps.x), Div(lossy.y, ps.y), Div(lossy.z, ps.z));
        }

        MarkDirty();
        SceneObject.OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Search of the children (not deeper) by name.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
        {
            if (string.Equals(c.SceneObject.Name, name, StringComparison.Ordinal))
            {
                return c;
            }
        }

        return null;
    }

    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    internal void DetachFromParentInternal()
    {
        parent?.children.Remove(this);
        parent = null;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (dirty)
        {
            // Descendants were marked when this one was.
            return;
        }

        dirty = true;
        foreach (var c in children)
        {
            c.MarkDirty();
        }
    }
}
