/*
 * Builds the cameras, boxes, canvases and elements that the feature tests share, each on a new
 * GameObject. PointerProbe is the observer: added to a scene, it notes on each release of the main
 * button whether the pointer was over the interface and what a ray through the main camera hit.
 */
using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Features;

/// <summary>Small scene pieces the feature tests build on.</summary>
internal static class SceneFixtures
{
    /// <summary>An orthographic main camera at (0, 0, -10) looking along +Z, ten units high.</summary>
    public static Camera MainCamera(bool orthographic = true)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographic = orthographic;
        // Half the height of the view, so 720 pixels show ten units.
        cam.orthographicSize = 5f;
        return cam;
    }

    public static BoxCollider Box(string name, Vector3 position, int layer = 0, Transform? parent = null)
    {
        var go = new GameObject(name) { layer = layer };
        if (parent != null) go.transform.SetParent(parent, false);
        // Set after the parent, so the position is in world space even for a child.
        go.transform.position = position;
        return go.AddComponent<BoxCollider>();
    }

    public static Canvas Canvas(int sortingOrder = 0)
    {
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element under <paramref name="parent"/> anchored at one point of it.</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors at one point nothing stretches, and sizeDelta is the element's full
        // size.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = Element(name, parent, new Vector2(0.5f, 0.5f), position, size);
        rt.gameObject.AddComponent<Image>();
        return rt.gameObject.AddComponent<Button>();
    }
}

/// <summary>Records, every frame, what the game would see of the pointer.</summary>
public sealed class PointerProbe : Component
{
    public readonly List<bool> overUiOnRelease = new();
    public readonly List<string> tapped = new();

    protected internal override void Update()
    {
        // Frames without a release add nothing, so each entry stands for one click that got
        // through to the game.
        if (!Input.GetMouseButtonUp(0)) return;
        overUiOnRelease.Add(EventSystem.current.IsPointerOverGameObject());
        var cam = Camera.main;
        // Without a main camera or a hit, nothing is added here, so this list can be shorter than
        // overUiOnRelease.
        if (cam != null && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit))
            tapped.Add(hit.transform.gameObject.name);
    }
}
