using GameData;
using Pathlink.Rules;

namespace Pathlink.Tests.Rules;

public class DeckTests
{
    /// <summary>A generator that hands out given keys in turn.</summary>
    private sealed class Keys(Func<int, int> key) : Random
    {
        private int drawn;

        public override int Next() => key(drawn++);
    }

    [Fact]
    public void ShuffleIsAPermutationOfTheDeck()
    {
        var deck = Deck.Shuffle(new Random(5));
        Assert.Equal(Const.Desk.Order(), deck.Order());
    }

    [Fact]
    public void SameSeedSameDeckAndOtherSeedsOtherDecks()
    {
        Assert.Equal(Deck.Shuffle(new Random(42)), Deck.Shuffle(new Random(42)));
        var decks = Enumerable.Range(0, 5).Select(seed => string.Join(",", Deck.Shuffle(new Random(seed))));
        Assert.Equal(5, decks.Distinct().Count());
    }

    [Fact]
    public void CardsAreSortedByTheirKeysAndEqualKeysKeepDeckOrder()
    {
        // All keys equal: the deck stays as it is.
        Assert.Equal(Const.Desk, Deck.Shuffle(new Keys(_ => 7)));
        // Falling keys: the deck comes out reversed, so the i-th key belongs to the i-th card.
        Assert.Equal(Const.Desk.Reverse(), Deck.Shuffle(new Keys(i => int.MaxValue - 1 - i)));
        // Two key values: the cards with key 0 first (every third card), each group in deck order.
        var expected = Const.Desk.Where((_, i) => i % 3 == 0).Concat(Const.Desk.Where((_, i) => i % 3 != 0));
        Assert.Equal(expected, Deck.Shuffle(new Keys(i => i % 3 == 0 ? 0 : 1)));
    }

    [Theory]
    [InlineData(false, new[] { 12, 4, 30 }, "desk:  12 4 30")]
    [InlineData(true, new[] { 12, 4, 30 }, "loadDesk: 12 4 30")]
    [InlineData(false, new int[0], "desk: ")]
    public void LogLine(bool loaded, int[] deck, string expected)
    {
        Assert.Equal(expected, Deck.LogLine(loaded ? Deck.LoadDeskLogPrefix : Deck.DeskLogPrefix, deck));
    }
}
