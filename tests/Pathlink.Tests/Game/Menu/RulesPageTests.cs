/*
 * Replays the rules page's pictures on a real BoardState, so that a picture cannot show a position
 * the game would forbid. The first two tests need no host: Lay puts down the cards of a picture
 * and hands back the last one, which the test then judges. The third opens the page in a
 * MenuFixture and checks which skin the sprites come from.
 */
using GameData;
using Pathlink.Engine;
using Pathlink.Menu;
using Pathlink.Rules;
using static Pathlink.Tests.Game.Menu.MenuFixture;
using Board = Pathlink.Rules.Board;

namespace Pathlink.Tests.Game.Menu;

/// <summary>The rules page: its pictures are true positions of the game, drawn in the active skin.</summary>
[Collection("Engine")]
public sealed class RulesPageTests
{
    /// <summary>
    /// A placement is legal when the board offers that cell for the card and also lists the card's
    /// turn there; the right cell with a wrong turn is not enough.
    /// </summary>
    private static bool IsLegal(BoardState field, PictureCard c) =>
        field.GetCardPlaces(c.id)!.TryGetValue(new Vector2Int(c.x, c.y), out var states) && states.Contains(c.state);

    /// <summary>Lays the cards of a picture in order, checking that each but the subject was legal where it went.</summary>
    private static BoardState Lay(RulesPictureKind kind, out PictureCard subject)
    {
        var cards = RulesPictures.Cards(kind);
        Assert.Equal(new PictureCard(Board.StartCardId, Board.StartState, Board.StartX, Board.StartY), cards[0]);
        var field = new BoardState();
        field.LayCard(cards[0].id, cards[0].state, cards[0].x, cards[0].y);
        // Starts after the start card, which is fixed and not checked for legality, and stops
        // before the last card. With four cards, 1 and 2 are laid here and 3 is returned unlaid,
        // so the caller can test it against the board as it was.
        for (int i = 1; i < cards.Count - 1; i++)
        {
            Assert.True(IsLegal(field, cards[i]), $"{kind}: card {i} {cards[i]}");
            field.LayCard(cards[i].id, cards[i].state, cards[i].x, cards[i].y);
        }
        subject = cards[^1];
        return field;
    }

    [Fact]
    public void TheFittingPlacementIsLegalAndTheOtherIsFreeButIllegal()
    {
        var field = Lay(RulesPictureKind.Legal, out var legal);
        Assert.True(IsLegal(field, legal));
        Assert.Empty(RulesPictures.Mismatches(RulesPictures.Cards(RulesPictureKind.Legal)));

        field = Lay(RulesPictureKind.Illegal, out var illegal);
        // The cells are free, so the placement can only be refused because its paths do not fit,
        // which is what the picture is meant to show.
        Assert.True(field.isFieldFree(illegal.state, illegal.x, illegal.y));
        Assert.False(IsLegal(field, illegal));
        // Both cells of the turned card show their blank side to a path of the start card.
        Assert.Equal(2, RulesPictures.Mismatches(RulesPictures.Cards(RulesPictureKind.Illegal)).Count);
    }

    [Fact]
    public void TheWonBoardHasNoOpenExitAndTheLostOneAWalledInCell()
    {
        var won = Lay(RulesPictureKind.Victory, out var last);
        Assert.True(IsLegal(won, last));
        // Lay left the last card out, so it is laid here before the finished board is judged.
        won.LayCard(last.id, last.state, last.x, last.y);
        Assert.Equal(0, won.CountOpenExits());
        Assert.Equal(GameVerdict.Won, won.Judge(0, new[,] { { 0, 1, 2 } }, 0, 20));

        var lost = Lay(RulesPictureKind.Defeat, out last);
        Assert.True(IsLegal(lost, last));
        lost.LayCard(last.id, last.state, last.x, last.y);
        var (hx, hy) = RulesPictures.WalledInCell;
        // The cell is still empty yet has exits leading into it: an open path ends there that no
        // card can continue.
        Assert.Equal(FieldCellState.Free, lost.Field[hx, hy].State);
        Assert.NotEmpty(lost.Field[hx, hy].Exits);
        // The other arguments are the same as for the won board, so the verdict turns on the board
        // and its open exits.
        Assert.Equal(GameVerdict.BlockedExit, lost.Judge(lost.CountOpenExits(), new[,] { { 0, 1, 2 } }, 0, 20));
    }

    [Fact]
    public void ThePicturesFollowTheActiveSkin()
    {
        using var m = new MenuFixture();
        m.Click("Rules");
        var pictures = Find("RulesPictures").GetComponent<UIRulesPictures>()!.pictures;
        Assert.Equal(4, pictures.Length);
        Assert.All(pictures, p => Assert.StartsWith("Skin3/Rules/", p.sprite!.texture.name));

        m.Key(Key.Escape);
        // The skin is changed while the page is closed. The array fetched earlier is checked
        // again, so the same image objects must take new sprites when the page reopens.
        SkinManager.instance!.activeSkin = Const.skins[0];
        m.Click("Rules");
        Assert.All(pictures, p => Assert.StartsWith("Classic/Rules/", p.sprite!.texture.name));
        Assert.Equal("Victory: no open path end is left", Find("Caption2").GetComponent<Text>()!.text);
    }
}
