/*
 * Checks that FrameDigest tells frames apart by what they would show. Frame() builds a small
 * reference frame from a mesh, a material and a texture held in fields, and Of() takes its digest.
 * One test compares equal frames; the other applies one change at a time and expects a different
 * digest. Because the built frames share those resources, a change made to a resource reaches them
 * all, and the digest to compare with must be taken first.
 */
using System.Numerics;
using Pathlink.Engine;

namespace Pathlink.Tests.Engine.Core;

/// <summary>A frame's digest is equal to another's exactly when both would draw the same picture.</summary>
public sealed class FrameDigestTests
{
    private readonly Mesh _mesh = new("box");
    private readonly Texture2D _texture = new(2, 2, name: "face");
    private readonly Material _material;

    public FrameDigestTests() => _material = new Material("card", Color.White, _texture);

    /// <summary>
    /// Gives a new frame with the same contents at each call, as long as the shared material is
    /// unchanged. Tests rely on the positions: ui[0] is the text, ui[1] the image and opaque[0] the
    /// mesh.
    /// </summary>
    private RenderFrame Frame()
    {
        var f = new RenderFrame { width = 1280, height = 720 };
        f.camera = new CameraView { position = new Vector3(0, 10, -10), target = Vector3.Zero, up = Vector3.UnitY, orthographic = true, size = 8, near = 0.1f, far = 100, viewport = new RectF(0, 0, 1280, 720) };
        f.opaque.Add(new DrawItem(_mesh, _material, Matrix4x4.CreateTranslation(1, 0, 2)));
        f.ui.Add(new UiCommand { kind = UiCommandKind.Text, rect = new RectF(10, 10, 200, 30), color = Color.White, text = "Cards left", fontSize = 20, uv = new RectF(0, 0, 1, 1) });
        f.ui.Add(new UiCommand { kind = UiCommandKind.Image, rect = new RectF(10, 50, 64, 64), color = Color.White, texture = _texture, uv = new RectF(0, 0, 1, 1) });
        return f;
    }

    private static FrameDigest Of(RenderFrame frame)
    {
        var d = new FrameDigest();
        d.Take(frame);
        return d;
    }

    [Fact]
    public void AFrameBuiltAgainTheSameWayHasTheSameDigest()
    {
        Assert.True(Of(Frame()).SameAs(Of(Frame())));
        // The text is compared by its letters, not by which string holds them.
        var a = Frame();
        var b = Frame();
        var t = b.ui[0];
        // Equal literals are one interned string, so a copy made from characters is needed to get
        // a different instance with the same letters.
        t.text = new string("Cards left".ToCharArray());
        b.ui[0] = t;
        Assert.True(Of(a).SameAs(Of(b)));
        // A digest that has taken no frame equals nothing, not even another empty one.
        Assert.False(new FrameDigest().SameAs(new FrameDigest()));
    }

    /// <summary>
    /// Each case changes one thing, often by very little: the camera moves by 0.001, the mesh by
    /// 0.001 and the fade goes from 1 to 0.98. A digest that rounded its values coarsely would miss
    /// them. Cases that ignore their argument change a shared resource in place, which a digest
    /// comparing mere references would not notice.
    /// </summary>
    [Fact]
    public void AnyChangeThatShowsMakesTheDigestDiffer()
    {
        var changes = new (string what, Action<RenderFrame> change)[]
        {
            ("window size", f => f.width = 1281),
            ("sky tint", f => f.skyTint = new Color(1, 1, 0.99f)),
            ("sky picture", f => f.skyTexture = _texture),
            ("no camera", f => f.camera = null),
            ("camera moved", f => f.camera = f.camera!.Value with { position = new Vector3(0, 10, -10.001f) }),
            ("zoom", f => f.camera = f.camera!.Value with { size = 8.01f }),
            ("light", f => f.lightDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.41f))),
            ("ambient", f => f.ambientColor = new Color(0.35f, 0.35f, 0.41f)),
            ("mesh moved", f => f.opaque[0] = f.opaque[0] with { world = Matrix4x4.CreateTranslation(1, 0, 2.001f) }),
            ("mesh added", f => f.translucent.Add(f.opaque[0])),
            ("material colour changed in place", _ => _material.color = new Color(1, 1, 1, 0.99f)),
            ("material made translucent", _ => _material.transparent = true),
            ("material's texture swapped", _ => _material.mainTexture = null),
            ("texture repainted", _ => _texture.MarkChanged()),
            ("mesh rebuilt", _ => _mesh.MarkChanged()),
            ("texture filtered otherwise", _ => _texture.bilinear = !_texture.bilinear),
            ("text", f => { var t = f.ui[0]; t.text = "Cards left:"; f.ui[0] = t; }),
            ("text size", f => { var t = f.ui[0]; t.fontSize = 21; f.ui[0] = t; }),
            ("bold", f => { var t = f.ui[0]; t.bold = true; f.ui[0] = t; }),
            ("rectangle", f => { var t = f.ui[1]; t.rect = new RectF(10, 51, 64, 64); f.ui[1] = t; }),
            ("fade", f => { var t = f.ui[1]; t.color = Color.White.WithAlpha(0.98f); f.ui[1] = t; }),
            ("outline", f => { var t = f.ui[1]; t.outlineWidth = 1; f.ui[1] = t; }),
            ("corners", f => { var t = f.ui[1]; t.cornerRadius = 4; f.ui[1] = t; }),
            ("picture part", f => { var t = f.ui[1]; t.uv = new RectF(0, 0, 0.5f, 1); f.ui[1] = t; }),
            ("interface command added", f => f.ui.Add(new UiCommand { kind = UiCommandKind.PopClip })),
        };
        foreach (var (what, change) in changes)
        {
            // Taken anew for each case and before the change: marks left on the mesh and texture
            // by earlier cases are then in both digests, and only the current change can tell them
            // apart.
            var before = Of(Frame());
            var frame = Frame();
            change(frame);
            Assert.False(Of(frame).SameAs(before), $"{what}: the digest did not change");
            // Back as it was: the resources' versions only grow, so only a fresh copy compares equal again.
            _material.color = Color.White;
            _material.transparent = false;
            _material.mainTexture = _texture;
        }
    }
}
