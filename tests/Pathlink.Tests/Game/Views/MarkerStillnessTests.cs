using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Tests.Game.GameScene;

namespace Pathlink.Tests.Game.Views;

/// <summary>The open-exit markers breathe while the player plays, and stand still in a game left untouched, so the window can idle.</summary>
[Collection("Engine")]
public sealed class MarkerStillnessTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static float[] Scales() =>
        GameObject.FindGameObjectsWithTag(GameMaster.ExitTag).Select(m => m.GetComponentInChildren<MarkerPulse>()!.transform.localScale.X).ToArray();

    [Fact]
    public void MarkersStandStillInAGameLeftUntouchedAndBreatheAgainOnAKey()
    {
        _f.Start();
        _f.UntilTurnStarts();
        _f.Host.RunFrames(20);
        Assert.Contains(Scales(), s => s != 1f);

        // Half a minute and more without a key, the pointer or a pad.
        _f.Host.RunFrames((int)(MarkerPulse.IdleSeconds * 60) + 30);
        Assert.True(Input.secondsSinceUse > MarkerPulse.IdleSeconds);
        Assert.All(Scales(), s => Assert.Equal(1f, s));

        _f.Host.KeyPress(Key.LeftShift);
        _f.Host.RunFrames(10);
        Assert.True(Input.secondsSinceUse < 1);
        Assert.Contains(Scales(), s => s != 1f);
    }
}
