using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Pathlink.Tests.Game;

namespace Pathlink.Tests.Window;

/// <summary>The game's scenes in the test window's host, in a data folder of their own, with the engine and the game's statics cleared before and after.</summary>
internal static class WindowGame
{
    /// <summary>
    /// Starts the scene <paramref name="scene"/> (a game of <paramref name="hands"/> hands seeded
    /// <paramref name="seed"/>) in the window and runs <paramref name="work"/> on the window's
    /// thread with the host, the platform and a way to run frames.
    /// </summary>
    public static T Run<T>(string scene, int seed, int hands, Func<WindowHost, RaylibPlatform, Action<int>, T> work)
        => WindowSession.Shared.Run(platform =>
        {
            var dir = Directory.CreateTempSubdirectory("pathlink-window-game-").FullName;
            EngineLoop.ResetAll();
            GameStatics.Reset();
            Application.SetDataDirectory(dir);
            var cap = platform.FrameCap;
            var host = new WindowHost(platform, rememberSize: false, ownsPlatform: false);
            try
            {
                SkinResources.Register();
                BootScenes.Register();
                Pathlink.GameScene.Register();
                GameOptions.Seed = seed;
                GameOptions.Hands = hands;
                SceneManager.LoadScene(scene);
                void Frames(int n)
                {
                    for (var i = 0; i < n; i++) host.Step();
                }
                return work(host, platform, Frames);
            }
            finally
            {
                platform.FrameCap = cap;
                platform.QuietIdle = false;
                host.Dispose();
                EngineLoop.ResetAll();
                GameStatics.Reset();
                Directory.Delete(dir, true);
            }
        });
}
