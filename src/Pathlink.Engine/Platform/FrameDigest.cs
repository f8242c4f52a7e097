using System.Numerics;
using System.Runtime.InteropServices;

namespace Pathlink.Engine;

/// <summary>
/// Everything a <see cref="RenderFrame"/> would put on the screen, as plain values: the window
/// size, sky, camera and light, and of each mesh, picture and text its matrix, colours, rectangle,
/// words and the id and version of every mesh and texture it shows (a resource whose data changed
/// has a new version), and each material's colour, texture and flags as they are now. Two frames
/// with equal digests draw the same picture, so a window that shows the first need not draw the
/// second. Exact: values are compared, not hashed.
/// </summary>
public sealed class FrameDigest
{
    private readonly List<int> _values = new();
    private readonly List<string?> _texts = new();
    private bool _empty = true;

    /// <summary>Whether the digest holds a frame.</summary>
    public bool IsEmpty => _empty;

    /// <summary>Replaces the digest with that of a frame.</summary>
    public void Take(RenderFrame frame)
    {
        _values.Clear();
        _texts.Clear();
        _empty = false;
        Add(frame.width);
        Add(frame.height);
        Add(frame.clearColor);
        Add(frame.skyTexture);
        Add(frame.skyTint);
        if (frame.camera is { } c)
        {
            Add(1);
            Add(c.position);
            Add(c.target);
            Add(c.up);
            Add(c.orthographic ? 1 : 0);
            Add(c.size);
            Add(c.near);
            Add(c.far);
            Add(c.viewport.x);
            Add(c.viewport.y);
            Add(c.viewport.width);
            Add(c.viewport.height);
        }
        else Add(0);
        Add(frame.lightDirection);
        Add(frame.lightColor);
        Add(frame.ambientColor);
        AddItems(frame.opaque);
        AddItems(frame.translucent);
        Add(frame.ui.Count);
        foreach (var u in frame.ui)
        {
            Add((int)u.kind);
            Add(u.rect.x);
            Add(u.rect.y);
            Add(u.rect.width);
            Add(u.rect.height);
            Add(u.color);
            Add(u.cornerRadius);
            Add(u.outlineWidth);
            Add(u.outlineColor);
            Add(u.texture);
            Add(u.uv.x);
            Add(u.uv.y);
            Add(u.uv.width);
            Add(u.uv.height);
            _texts.Add(u.text);
            Add(u.fontSize);
            Add(u.bold ? 1 : 0);
            Add(u.mesh);
            Add(u.material);
            Add(u.world);
        }
    }

    /// <summary>Whether the two digests draw the same picture.</summary>
    public bool SameAs(FrameDigest other)
    {
        if (_empty || other._empty || _texts.Count != other._texts.Count) return false;
        if (!CollectionsMarshal.AsSpan(_values).SequenceEqual(CollectionsMarshal.AsSpan(other._values))) return false;
        for (int i = 0; i < _texts.Count; i++)
            if (!string.Equals(_texts[i], other._texts[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Forgets the frame: the next comparison differs.</summary>
    public void Clear()
    {
        _values.Clear();
        _texts.Clear();
        _empty = true;
    }

    private void AddItems(List<DrawItem> items)
    {
        Add(items.Count);
        foreach (var item in items)
        {
            Add(item.mesh);
            Add(item.material);
            Add(item.world);
        }
    }

    private void Add(int value) => _values.Add(value);

    private void Add(float value) => _values.Add(BitConverter.SingleToInt32Bits(value));

    private void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    private void Add(Color c)
    {
        Add(c.r);
        Add(c.g);
        Add(c.b);
        Add(c.a);
    }

    private void Add(Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    private void Add(GpuResource? resource)
    {
        if (resource == null)
        {
            Add(0);
            return;
        }
        Add(resource.Id);
        Add(resource.Version);
        Add(resource.IsReleased ? 1 : 0);
        if (resource is Texture2D t) Add((t.bilinear ? 1 : 0) | (t.mipmaps ? 2 : 0) | (t.compressed ? 4 : 0));
    }

    private void Add(Material? material)
    {
        if (material == null)
        {
            Add(0);
            return;
        }
        Add(1);
        Add(material.color);
        Add(material.mainTexture);
        Add((material.transparent ? 1 : 0) | (material.unlit ? 2 : 0) | (material.doubleSided ? 4 : 0) | (material.additive ? 8 : 0));
    }
}
