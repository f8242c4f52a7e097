using Pathlink.Audio;
using Pathlink.Extras;

namespace Pathlink.Stats;

/// <summary>What happens beside the end panel when a game is decided: its sound, its count in the statistics, the end of a daily deal.</summary>
public static class GameResults
{
    /// <summary>
    /// Plays the victory or defeat sound and counts the game of <see cref="GameMaster.gm"/>: its
    /// number of hands, the outcome, the score of a victory and the cards the player laid (the
    /// start card not counted); a daily deal keeps its first result under its date and ends. The
    /// same game ending again after it was continued from its end panel is not counted again.
    /// </summary>
    public static StatisticsData? Finish(bool victory, int score)
    {
        SoundPlayer.Play(victory ? Sfx.Win : Sfx.Lose);
        var gm = GameMaster.gm;
        if (gm == null) return null;
        var day = DailyDeal.activeDate;
        int laid = Math.Max(0, gm.history.Count - 1);
        int hands = Math.Clamp(gm.handsCount, 1, StatisticsData.MaxHands);
        LastGame.Keep(gm.game);
        var stats = Statistics.RecordGame(hands, victory, victory ? Math.Max(0, score) : 0, laid, day != null, day, Fingerprint(gm), gm.game.Helped);
        DailyDeal.Finish();
        return stats;
    }

    /// <summary>
    /// The deck, draw counter and every laid card, hashed: the same game ending twice (left at its
    /// end panel, continued, judged again) gives the same text; two different games practically never do.
    /// </summary>
    public static string Fingerprint(GameMaster gm)
    {
        var text = new System.Text.StringBuilder();
        text.Append(string.Join(',', gm.GameDesk)).Append('|').Append(gm.topCardNum).Append('|');
        foreach (var c in gm.history) text.Append(c.Id).Append(':').Append(c.Rotation).Append(':').Append(c.PosX).Append(':').Append(c.PosY).Append(';');
        var hash = Sha256.HashData(System.Text.Encoding.ASCII.GetBytes(text.ToString()));
        return Convert.ToHexString(hash, 0, 12);
    }
}
