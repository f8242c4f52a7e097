using System.Numerics;

namespace Pathlink.Engine;

/// <summary>
/// An object template: <c>build</c> creates a fresh tree each time; the local position and
/// rotation it gives the root are the template's own placement. Components of the new tree
/// awake after the tree is built and placed, so the builder can wire references first.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> _build;

    public Prefab(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string name { get; }

    internal GameObject Create(Transform? parent, Vector3 position, Quaternion rotation, bool place)
    {
        World.BeginDeferral();
        try
        {
            var root = _build() ?? throw new InvalidOperationException($"template '{name}' built no object");
            root.name = name + "(Clone)";
            if (parent != null) root.transform.SetParent(parent, false);
            if (place) root.transform.SetPositionAndRotation(position, rotation);
            return root;
        }
        finally
        {
            World.EndDeferral();
        }
    }

    public override string ToString() => name;
}
