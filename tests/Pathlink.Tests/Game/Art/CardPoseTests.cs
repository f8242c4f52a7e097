using System.Numerics;
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using SkiaSharp;

namespace Pathlink.Tests.Game.Art;

/// <summary>
/// A laid card as the board makes it: the model template instantiated at the card pose with the
/// engine's transforms, its face sprite drawn by its quad. Where a painted path crosses the edge
/// of the face must be where the rules put that exit: on the cell and side of the close-exit table.
/// </summary>
[Collection("Engine")]
public sealed class CardPoseTests : IDisposable
{
    private const string Folder = "Skin3";
    private readonly HeadlessHost _host = new();

    public CardPoseTests() => SkinResources.Register();

    public void Dispose() => _host.Dispose();

    private static Vector3 SideDirection(int side) => side switch
    {
        0 => Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => -Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>The card pose: at the first half's cell, turned about forward, then 90 degrees about right through itself.</summary>
    private static GameObject Lay(Prefab model, int state, int dx, int dy)
    {
        var second = Const.SecondCardCell[state];
        var at = state < 4 ? new Vector3(dx, 0, dy) : new Vector3(dx + second.X, 0, dy + second.Y);
        var a = state < 4 ? -90f * state : -90f * state - 180f;
        var go = GameObject.Instantiate(model, at, Mathx.AngleAxis(a, Mathx.forward));
        go.transform.RotateAround(go.transform.position, Mathx.right, 90);
        return go;
    }

    /// <summary>The face of a card whose only exit is <paramref name="exit"/>: the catalogue's own where there is one.</summary>
    private static Sprite SingleExitFace(int exit)
    {
        var card = Const.CardType.FirstOrDefault(c => c.Exits.Count == 1 && c.Exits[0] == exit);
        if (card != null) return Resources.Load<Sprite>(Folder + card.Icon)!;
        using var bmp = SkinPainter.ForFolder(Folder)!.PaintFace([exit]);
        return Sprite.Create(SkiaTextures.ToTexture(bmp, "exit " + exit), CardGeometry.FacePixelsPerCell);
    }

    /// <summary>The first point of the exit's path (in picture cells) that lies on the painted face.</summary>
    private static SKPoint WhereThePathEntersTheFace(int exit)
    {
        var net = PathNetwork.Build([exit]);
        var face = CardGeometry.FaceRect;
        using var m = new SKPathMeasure(net.Paths[0]);
        for (float d = 0; d <= m.Length; d += 0.0005f)
            if (m.GetPosition(d, out var p) && face.Contains(p)) return p;
        throw new InvalidOperationException($"the path of exit {exit} never reaches the face");
    }

    /// <summary>The local point of a sprite's quad that shows texture coordinate (u, v), v from the top.</summary>
    private static Vector3 QuadPointShowing(Mesh quad, float u, float v)
    {
        var (min, max) = quad.Bounds();
        int left = Array.FindIndex(quad.vertices, p => p.X == min.X && p.Y == min.Y);
        int right = Array.FindIndex(quad.vertices, p => p.X == max.X && p.Y == max.Y);
        Vector2 uvMin = quad.uv[left], uvMax = quad.uv[right];
        return new Vector3(
            min.X + (u - uvMin.X) / (uvMax.X - uvMin.X) * (max.X - min.X),
            min.Y + (v - uvMin.Y) / (uvMax.Y - uvMin.Y) * (max.Y - min.Y),
            0);
    }

    public static TheoryData<int, int> StatesAndExits()
    {
        var data = new TheoryData<int, int>();
        for (var s = 0; s < 8; s++)
            for (var e = 0; e < 6; e++)
                data.Add(s, e);
        return data;
    }

    [Theory]
    [MemberData(nameof(StatesAndExits))]
    public void ThePaintedPathLeavesTheLaidCardAtTheCellSideOfTheRules(int state, int exit)
    {
        const int dx = 100, dy = 100;
        var go = Lay(Resources.Load<Prefab>(Folder + Const.CardType[0].Model)!, state, dx, dy);
        var renderer = go.GetComponent<Card3D>()!.sprite!;
        renderer.sprite = SingleExitFace(exit);
        Assert.True(renderer.Prepare(out var quad, out _));

        var picture = WhereThePathEntersTheFace(exit);
        var tex = renderer.sprite.texture;
        var px = CardGeometry.FaceToPixels(tex.width, tex.height).MapPoint(picture);
        var world = renderer.transform.TransformPoint(QuadPointShowing(quad, px.X / tex.width, px.Y / tex.height));

        // The picture really shows its path there, and not in the same place on the far end.
        var here = tex.GetPixel((int)px.X, (int)px.Y);
        var farEnd = SingleExitFace((exit + 3) % 6).texture.GetPixel((int)px.X, (int)px.Y);
        Assert.True(MathF.Abs(here.r - farEnd.r) + MathF.Abs(here.g - farEnd.g) + MathF.Abs(here.b - farEnd.b) > 0.3f,
            $"no path painted at exit {exit}");

        var close = Const.CloseExits.Single(c => c.cardState == state && c.cardExit == exit);
        var side = SideDirection(close.cellExit);
        var sideMiddle = new Vector3(dx + close.cell.X, 0, dy + close.cell.Y) + 0.5f * side;
        // On the face, just inside the card's rim, in the middle of that cell side.
        var expected = sideMiddle - CardGeometry.Margin * side;
        Assert.True(Vector2.Distance(new(expected.X, expected.Z), new(world.X, world.Z)) < 2e-3f,
            $"state {state} exit {exit}: the path leaves at {world}, the rules say {sideMiddle}");
        Assert.InRange(world.Y, CardGeometry.Thickness, CardGeometry.Thickness + 0.01f);
        Assert.True(Vector3.Distance(Vector3.UnitY, renderer.transform.TransformDirection(-Vector3.UnitZ)) < 1e-4f,
            "the face picture looks up");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void TheLaidSlabCoversItsTwoCellsFaceUp(int state)
    {
        var go = Lay(Resources.Load<Prefab>(Folder + "/Card")!, state, 50, 60);
        var second = Const.SecondCardCell[state];
        var middle = new Vector3(50 + second.X / 2, 0, 60 + second.Y / 2);
        var (min, max) = CardMeshes.Body.Bounds();
        var centre = go.transform.TransformPoint((min + max) / 2);

        Assert.True(Vector3.Distance(middle, centre with { Y = 0 }) < 1e-4f, $"state {state}: card centred at {centre}");
        Assert.True(Vector3.Distance(Vector3.UnitY, go.transform.TransformDirection(-Vector3.UnitZ)) < 1e-4f);
        Assert.True(go.transform.TransformPoint(new Vector3(0, 0, CardMeshes.FaceZ)).Y > 0, "the face is above the board");
        Assert.True(go.transform.TransformPoint(Vector3.Zero).Y > -1e-4f, "the back lies on the board");
    }
}
