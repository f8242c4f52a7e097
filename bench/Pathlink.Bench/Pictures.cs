using System.Globalization;
using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Engine.Raylib;
using Pathlink.Localization;
using Pathlink.Menu;
using SkiaSharp;

namespace Pathlink.Bench;

/// <summary>
/// Pictures of the game made the same way every time, to compare the drawing before and after a
/// change pixel by pixel: `--pictures DIR WxH` writes, for each of the four skins, the main menu
/// and games of 10 and 60 cards with a card chosen (the preview, its marks and the exit markers),
/// stepped with a fixed frame time and the pointer outside the window; `--compare A B` tells for
/// every picture of A how many pixels differ in B and by how much at most.
/// </summary>
public static class Pictures
{
    private static readonly string[] Skins = ["Classic", "Skin2", "Skin3", "Skin4"];

    public static int Write(string dir, int width, int height)
    {
        Directory.CreateDirectory(dir);
        var data = Directory.CreateTempSubdirectory("pathlink-pictures-").FullName;
        Application.SetDataDirectory(data);
        using var platform = new RaylibPlatform(new WindowOptions { Width = width, Height = height, Audio = false });
        platform.FrameCap = 0;
        try
        {
            foreach (var skin in Skins)
            {
                Shoot(platform, data, skin, BootScenes.MainMenu, 0, Path.Combine(dir, $"{skin}-menu-{width}.png"));
                Shoot(platform, data, skin, GameScene.Name, 10, Path.Combine(dir, $"{skin}-game10-{width}.png"));
                Shoot(platform, data, skin, GameScene.Name, 60, Path.Combine(dir, $"{skin}-game60-{width}.png"));
            }
        }
        finally
        {
            EngineLoop.ResetAll();
            Directory.Delete(data, true);
        }
        return 0;
    }

    private static void Shoot(RaylibPlatform platform, string data, string skin, string scene, int cards, string file)
    {
        EngineLoop.ResetAll();
        Application.SetDataDirectory(data);
        foreach (var f in Directory.GetFiles(data)) File.Delete(f);
        LocalizationManager.instance = null;
        SkinManager.instance = null;
        GameMaster.gm = null;
        GameOptions.Reset();
        GameOptions.Seed = 4;
        GameOptions.Hands = 1;
        Const.SaveExists = false;
        PlayerPrefs.SetString(SkinManager.SettingKey, skin);
        PlayerPrefs.SetString("Language", "en-US");
        // The check whether the game can still be won finishes when its thread does: not in a picture that must repeat.
        PlayerPrefs.SetInt(Hints.UIHint.ShownSettingKey, 0);
        Art.SkinResources.Register();
        BootScenes.Register();
        GameScene.Register();
        var loop = new EngineLoop(platform);
        loop.InputPolled += input => { input.MousePosition = new Vector2(-100, -100); input.MouseInside = false; };
        try
        {
            SceneManager.LoadScene(scene);
            Steps(loop, 150);
            if (cards > 0 && GameMaster.gm is { } gm)
            {
                Lay(gm, cards);
                for (var s = 0; s < 3; s++)
                {
                    if (gm.GetCardPlaces(gm.Hands[0, s]) is not { Count: > 0 }) continue;
                    loop.Script.PressKey(Key.Digit1 + s);
                    loop.Script.ReleaseKey(Key.Digit1 + s);
                    break;
                }
                Steps(loop, 150);
            }
            if (!platform.SaveScreenshot(file)) throw new InvalidOperationException($"no screenshot written to {file}");
        }
        finally
        {
            loop.Shutdown();
        }
    }

    private static void Steps(EngineLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++) loop.Step(1 / 60f);
    }

    private static void Lay(GameMaster gm, int count)
    {
        var rng = new Random(5);
        for (int laid = 0, i = 0; laid < count && i < 100 * count; i++)
        {
            var id = Const.Desk[rng.Next(Const.Desk.Length)];
            if (gm.GetCardPlaces(id) is not { Count: > 0 } places) continue;
            var (cell, states) = places.GetAt(rng.Next(Math.Min(places.Count, 6)));
            gm.SetCardOnField(id, states[rng.Next(states.Count)], cell.x, cell.y);
            laid++;
        }
    }

    /// <summary>One line per picture of <paramref name="before"/>: pixels that differ in <paramref name="after"/> and the largest difference of a channel.</summary>
    public static int Compare(string before, string after, TextWriter output)
    {
        int changed = 0;
        foreach (var a in Directory.GetFiles(before, "*.png").Order())
        {
            var b = Path.Combine(after, Path.GetFileName(a));
            if (!File.Exists(b))
            {
                output.WriteLine($"{Path.GetFileName(a)}: missing in {after}");
                changed++;
                continue;
            }
            using var x = SKBitmap.Decode(a);
            using var y = SKBitmap.Decode(b);
            if (x.Width != y.Width || x.Height != y.Height)
            {
                output.WriteLine($"{Path.GetFileName(a)}: {x.Width}x{x.Height} against {y.Width}x{y.Height}");
                changed++;
                continue;
            }
            long differ = 0;
            int most = 0;
            for (var row = 0; row < x.Height; row++)
                for (var col = 0; col < x.Width; col++)
                {
                    SKColor p = x.GetPixel(col, row), q = y.GetPixel(col, row);
                    int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Abs(p.Blue - q.Blue));
                    if (d == 0) continue;
                    differ++;
                    most = Math.Max(most, d);
                }
            if (differ > 0) changed++;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Path.GetFileName(a)}: {differ} pixels differ, by at most {most}"));
        }
        return changed == 0 ? 0 : 1;
    }
}
