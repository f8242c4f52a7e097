using Pathlink.Engine;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Bot;

/// <summary>The draw that empties the deck: its card flight must still land (and bring the judgement).</summary>
[Collection("Engine")]
public sealed class LastDrawTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void TheFlightOfTheLastCardLandsBeforeThePileIsHidden()
    {
        _f.Start();
        _f.UntilTurnStarts();
        _f.UntilFlightsLand();
        var gm = _f.Gm;
        var slot = Enumerable.Range(0, 3).First(s => gm.GetCardPlaces(gm.Hands[0, s]) is { Count: > 0 });
        // One card is left in the deck.
        gm.topCardNum = gm.GameDesk.Length - 1;
        var hands = _f.Find<UIHands>("HandsPanel");
        _f.Press(Key.Digit1 + slot);
        _f.Press(Key.Enter);
        Assert.Equal(gm.GameDesk.Length, gm.topCardNum);

        var flight = hands.cardBackEffect!;
        Assert.True(_f.Host.RunUntil(() => flight.isStopped, 120), "the last card's flight never landed");
        _f.Host.RunFrames(1);
        Assert.False(hands.lastDeskCard!.gameObject.activeSelf);
        Assert.Equal(gm.GameDesk[^1], gm.Hands[0, slot]);
    }
}
