namespace Pathlink.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh { get; set; }
    public Mesh? sharedMesh { get => mesh; set => mesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its materials, one pass per material.</summary>
public sealed class MeshRenderer : Component
{
    private static readonly LiveList<MeshRenderer> Live = new();
    private Material?[] _materials = [null];
    // Which slots hold a copy made for this renderer alone.
    private bool[] _instanced = [false];
    private MeshFilter? _filter;

    internal static List<MeshRenderer> All => Live;

    /// <summary>The first material, shared with whatever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = [null];
                _instanced = [false];
            }
            _materials[0] = value;
            _instanced[0] = false;
        }
    }

    /// <summary>
    /// The first material as this renderer's own copy, named "&lt;name&gt; (Instance)": made on first
    /// use, so changing it changes no other renderer.
    /// </summary>
    public Material material
    {
        get => Instance(0);
        set => sharedMaterial = value;
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _instanced = new bool[_materials.Length];
        }
    }

    /// <summary>Every material as this renderer's own copy.</summary>
    public Material[] materials
    {
        get
        {
            var result = new Material[_materials.Length];
            for (int i = 0; i < result.Length; i++) result[i] = Instance(i);
            return result;
        }
        set => sharedMaterials = value;
    }

    private Material Instance(int slot)
    {
        if (slot >= _materials.Length)
        {
            Array.Resize(ref _materials, slot + 1);
            Array.Resize(ref _instanced, slot + 1);
        }
        if (!_instanced[slot])
        {
            _materials[slot] = (_materials[slot] ?? new Material("Default-Material", Color.White)).Clone();
            _instanced[slot] = true;
        }
        return _materials[slot]!;
    }

    internal Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed || _filter.gameObject != gameObject) _filter = GetComponent<MeshFilter>();
            var m = _filter?.mesh;
            return m == null || m.IsReleased ? null : m;
        }
    }

    internal Material?[] MaterialSlots => _materials;

    protected internal override void OnEnable()
    {
        Live.Enter(this);
    }

    protected internal override void OnDisable() => Live.Remove(this);
    protected internal override void OnDestroy() => Live.Remove(this);
}
