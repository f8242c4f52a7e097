using Pathlink.Engine;
using Pathlink.Rules.Review;

namespace Pathlink;

/// <summary>Opens the review of a finished game: the game scene then shows its turns instead of playing a game.</summary>
public static class Review
{
    /// <summary>The game the next game scene reviews; taken by that scene.</summary>
    public static GameRecord? pending { get; private set; }

    /// <summary>Loads the game scene to review <paramref name="record"/>.</summary>
    public static void Open(GameRecord record)
    {
        pending = record;
        SceneManager.LoadSceneAsync(GameScene.Name);
    }

    /// <summary>Called when a review scene is left: the next game scene plays again.</summary>
    public static void Close() => pending = null;
}
