using System.Numerics;
using Pathlink.Engine;
using Pathlink.Interaction;

namespace Pathlink.Tests.Game.Views;

/// <summary>The free part of a window around panels: its largest empty rectangles, the best one for a box, and the shortest moves into it.</summary>
public sealed class FreeAreaTests
{
    private static bool Overlaps(RectF a, RectF b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    private static RectF Grow(RectF r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    [Fact]
    public void RandomPanelsLeaveLargestEmptyRectanglesThatCoverEveryFreePoint()
    {
        var random = new Random(5);
        for (int round = 0; round < 200; round++)
        {
            float w = random.Next(300, 2000), h = random.Next(300, 2000), margin = random.Next(0, 20);
            var panels = Enumerable.Range(0, random.Next(0, 9)).Select(_ =>
                new RectF(random.Next(-50, (int)w), random.Next(-50, (int)h), random.Next(1, 500), random.Next(1, 500))).ToList();
            var area = FreeArea.Of(w, h, panels, margin);
            var window = new RectF(margin, margin, w - 2 * margin, h - 2 * margin);
            bool Free(Vector2 p) => window.Contains(p) && !panels.Any(q => Grow(q, margin).Contains(p));
            foreach (var r in area.rects)
            {
                Assert.True(r.x >= window.x - 1e-3f && r.y >= window.y - 1e-3f && r.xMax <= window.xMax + 1e-3f && r.yMax <= window.yMax + 1e-3f, $"round {round}: {r} leaves the window");
                Assert.DoesNotContain(panels, q => Overlaps(Grow(q, margin - 1e-2f), r));
                // Largest: one pixel more on any side meets a panel or the window's edge.
                foreach (var bigger in new[] { new RectF(r.x - 1, r.y, r.width + 1, r.height), new RectF(r.x, r.y - 1, r.width, r.height + 1), new RectF(r.x, r.y, r.width + 1, r.height), new RectF(r.x, r.y, r.width, r.height + 1) })
                {
                    bool blocked = bigger.x < window.x || bigger.y < window.y || bigger.xMax > window.xMax || bigger.yMax > window.yMax
                        || panels.Any(q => Overlaps(Grow(q, margin), bigger));
                    Assert.True(blocked, $"round {round}: {r} could grow to {bigger}");
                }
            }
            Assert.Equal(area.rects.Count, area.rects.Distinct().Count());
            for (int i = 0; i < 200; i++)
            {
                var p = new Vector2((float)random.NextDouble() * w, (float)random.NextDouble() * h);
                if (Free(p)) Assert.True(area.rects.Any(r => p.X >= r.x && p.Y >= r.y && p.X <= r.xMax && p.Y <= r.yMax), $"round {round}: free point {p} is in no rectangle");
            }
        }
    }

    [Fact]
    public void ABoxGoesWhereItShowsLargestAndMovesTheShortestWayOutFromUnderAPanel()
    {
        // A game screen in small: a deck plate at the top left, buttons at the top right, hands at the bottom.
        var panels = new List<RectF> { new(0, 0, 200, 250), new(900, 0, 300, 80), new(400, 500, 400, 220) };
        var area = FreeArea.Of(1200, 720, panels, 10);

        // A wide box fits best beside the deck plate, between the buttons and the hands.
        var wide = area.Best(new Vector2(4, 1))!.Value;
        Assert.Equal(new RectF(210, 90, 980, 400), wide.rect);
        Assert.Equal(245f, wide.scale);
        // A tall one at the right, under the buttons and beside the hands.
        var tall = area.Best(new Vector2(1, 2))!.Value;
        Assert.Equal(new RectF(810, 90, 380, 620), tall.rect);
        Assert.Equal(310f, tall.scale);
        // The one the view had chosen before is kept while it is nearly as good.
        var before = new RectF(210, 10, 680, 480);
        Assert.Equal(before, area.Best(new Vector2(1, 2), previous: before, keep: 0.75f)!.Value.rect);
        Assert.Equal(tall.rect, area.Best(new Vector2(1, 2), previous: before, keep: 0.8f)!.Value.rect);

        // A box under the deck plate leaves it sideways (the short way), one under the hands upwards.
        Assert.Equal(new Vector2(50, 0), area.ShiftToContain(new RectF(160, 100, 100, 100)));
        Assert.Equal(new Vector2(0, -60), area.ShiftToContain(new RectF(500, 450, 100, 100)));
        Assert.Equal(Vector2.Zero, area.ShiftToContain(new RectF(300, 300, 100, 100)));
        Assert.Null(area.ShiftToContain(new RectF(0, 0, 1190, 100)));
        // Of several boxes, the one nearest to the free part.
        Assert.Equal(new Vector2(0, -60), area.ShiftToContainAny([new RectF(100, 100, 50, 50), new RectF(500, 450, 100, 100)]));
    }
}
