/*
 * Checks the menu backdrop through a running headless host: a scene is loaded, frames are
 * advanced, and then the live rig, board and veil are read back. The tests follow the rig's drift
 * and the board's visibility across page changes, the veil's texture across a skin switch, and the
 * rig's survival across scene loads. The crop calculation behind the veil is also tested alone
 * with plain numbers, needing no scene. Page, skin and scene changes are followed by a few frames
 * before the results are read.
 */
using System.Numerics;
using Pathlink.Engine;
using Pathlink.Interaction;
using Pathlink.Tests.Game.GameScene;
using Pathlink.Tests.Game.Menu;

namespace Pathlink.Tests.Game.Views;

/// <summary>The main menu's drifting backdrop: the pan-and-dolly rig over a board of cards.</summary>
[Collection("Engine")]
public sealed class MenuBackdropTests
{
    private static GameObject Board() =>
        MenuFixture.Under(GameObject.Find("MenuBackdrop")!.transform, "BackdropBoard");

    [Fact]
    public void TheRigDriftsOverTheBoardBehindTheMainPageOnly()
    {
        using var menu = new MenuFixture();
        var rig = CameraController.Instance!;
        Assert.Same(rig.MyCamera, Camera.main);
        Assert.True(Board().activeSelf);
        Assert.True(Board().transform.childCount > 30, "the board holds its cards and markers");

        var seen = new List<Vector3>();
        // Samples 600 frames in steps of 30. The drift check below compares only the first and
        // last samples, so it needs a net displacement, while the distance limit holds at each
        // sample.
        for (int i = 0; i < 20; i++)
        {
            menu.Host.RunFrames(30);
            var p = rig.transform.position;
            seen.Add(p);
            var centre = GameObject.Find("MenuBackdrop")!.GetComponent<MenuBackdrop>()!.centre;
            Assert.InRange(Vector3.Distance(p, centre), 0f, 6f);
        }
        Assert.True(Vector3.Distance(seen[0], seen[^1]) > 0.5f, "the rig drifts");
        Assert.InRange(rig.CurrentZoom, rig.ZoomMin, rig.ZoomMax);

        menu.Menu.MenuOptions();
        menu.Host.RunFrames(2);
        Assert.False(Board().activeSelf);
        Assert.Null(GameObject.Find("BackdropVeil"));
        menu.Menu.MenuMain();
        menu.Host.RunFrames(2);
        Assert.True(Board().activeSelf);
    }

    [Fact]
    public void TheVeilIsTheActiveSkinsSkyCutAsTheWindowShowsIt()
    {
        using var menu = new MenuFixture(1920, 1080);
        // Looks the veil up again on each call, so the check after the skin switch reads its
        // current sprite, not the one captured below.
        Image Veil() => MenuFixture.Find("BackdropVeil").GetComponent<Image>()!;
        var sky = RenderSettings.skybox!.mainTexture!;
        var sprite = Veil().sprite!;
        Assert.Same(sky, sprite.texture);
        Assert.Equal(MenuBackdrop.SkyPart(sky.width, sky.height, 1920, 1080), sprite.rect);
        Assert.InRange(Veil().color.a, 0.2f, 0.7f);

        var other = GameData.Const.skins.First(s => s != Pathlink.Menu.SkinManager.instance!.activeSkin);
        menu.Menu.SwitchSkin(other);
        menu.Host.RunFrames(2);
        Assert.NotSame(sky, RenderSettings.skybox!.mainTexture);
        Assert.Same(RenderSettings.skybox!.mainTexture, Veil().sprite!.texture);
    }

    /// <summary>
    /// The crop keeps the full extent of one axis and centres the other. For 1280x720 the height
    /// stays 512, the width is 512 * 1280 / 720 = 910.2, and x is (1024 - 910.2) / 2 = 56.9.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 1280, 720, 56.9f, 0f, 910.2f, 512f)]   // narrower than the picture: cut at the sides
    [InlineData(1024, 512, 2560, 1080, 0f, 40f, 1024f, 432f)]     // wider: cut at the top and bottom
    [InlineData(1024, 512, 1024, 512, 0f, 0f, 1024f, 512f)]       // the same proportions: all of it
    public void TheSkyPartIsTheMiddleWithTheWindowsProportions(int tw, int th, int w, int h, float x, float y, float pw, float ph)
    {
        var part = MenuBackdrop.SkyPart(tw, th, w, h);
        Assert.Equal(x, part.x, 0.1f);
        Assert.Equal(y, part.y, 0.1f);
        Assert.Equal(pw, part.width, 0.1f);
        Assert.Equal(ph, part.height, 0.1f);
    }

    [Fact]
    public void TheRigOutlivesTheMenuWithItsCameraOffDuringAGameAndOnAgainBack()
    {
        using var game = new GameSceneFixture();
        Pathlink.MainMenuScene.Register();
        // The menu has to load before the game starts, so that a rig exists to be carried over.
        SceneManager.LoadScene(Pathlink.MainMenuScene.Name);
        game.Host.RunFrames(3);
        var rig = CameraController.Instance!;
        Assert.True(rig.MyCamera!.enabled);

        game.Start();
        game.UntilTurnStarts();
        Assert.Same(rig, CameraController.Instance);
        Assert.False(rig.MyCamera.enabled);
        Assert.Same(game.Ghost.mainCam, Camera.main);

        SceneManager.LoadScene(Pathlink.MainMenuScene.Name);
        game.Host.RunFrames(3);
        Assert.Same(rig, CameraController.Instance);
        Assert.True(rig.MyCamera.enabled);
        Assert.Same(rig.MyCamera, Camera.main);
        // The identity check above would not reveal a second controller left by reloading the
        // menu, so live ones are counted.
        Assert.Single(World.AllObjects(), g => !g.IsDestroyed && g.GetComponent<CameraController>() != null);
    }
}
