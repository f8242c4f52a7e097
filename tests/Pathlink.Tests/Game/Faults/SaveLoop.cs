using Pathlink.Engine;
using Pathlink.Rules;
using Pathlink.Stats;

namespace Pathlink.Tests.Game.Faults;

/// <summary>
/// A child process that saves as fast as it can, the way the game does: the saved game, the
/// settings and the statistics, one after the other, until it is killed. It says "saving" once
/// its first round is written.
/// </summary>
internal static class SaveLoop
{
    public const string TotalScore = "TotalScore";

    /// <summary>Saves of real games in progress, all different, that the loop goes round.</summary>
    public static readonly SaveData[] Saves = Enumerable.Range(0, 4).Select(i => PlayerFolder.GameInProgress(10 * i + 1)).ToArray();

    public static int Run(string folder)
    {
        Application.SetDataDirectory(folder);
        Debug.consoleOutput = false;
        var save = Path.Combine(folder, GameData.Const.SaveFileName);
        for (long round = 0; ; round++)
        {
            SaveSlot.Save(save, Saves[round % Saves.Length]);
            PlayerPrefs.SetInt(TotalScore, PlayerPrefs.GetInt(TotalScore, 0) + 1);
            Statistics.RecordGame(1, won: round % 2 == 0, score: 3, cardsLaid: 10);
            if (round == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }
}
