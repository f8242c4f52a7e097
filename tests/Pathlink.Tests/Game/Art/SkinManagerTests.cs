/*
 * Checks how SkinManager picks a skin at start-up, switches it, and keeps a single active
 * instance. The tests seed the SkinName preference, add the component through Start, and then
 * compare the manager, the stored preference and the render settings with AssertShows. The
 * instance is static, so it is cleared before and after each test.
 */
using GameData;
using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Menu;

namespace Pathlink.Tests.Game.Art;

[Collection("Engine")]
public sealed class SkinManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SkinManagerTests()
    {
        // The host already exists here, as field initialisers run before the constructor body. The
        // resources must be registered before a manager starts, since it loads its skin from them.
        SkinManager.instance = null;
        SkinResources.Register();
    }

    public void Dispose()
    {
        _host.Dispose();
        SkinManager.instance = null;
    }

    /// <summary>
    /// The preference has to be written before AddComponent, which starts the manager. Null leaves
    /// the key unset and gives Skin3, whereas an empty string counts as an unknown name and gives
    /// Classic.
    /// </summary>
    private static SkinManager Start(string? stored)
    {
        if (stored != null) PlayerPrefs.SetString("SkinName", stored);
        return new GameObject("Skins") { tag = SkinManager.Tag }.AddComponent<SkinManager>();
    }

    private static void AssertShows(SkinManager m, string folder)
    {
        Assert.Same(Const.skins.First(s => s.name == folder), m.activeSkin);
        Assert.Equal(folder, PlayerPrefs.GetString("SkinName"));
        Assert.Same(Resources.Load<Texture2D>(folder + "/back"), m.cardBack.mainTexture);
        Assert.Same(Resources.Load<Material>(folder + "/SkyBox"), m.skyBox);
        Assert.Same(m.skyBox, RenderSettings.skybox);
    }

    [Theory]
    [InlineData(null, "Skin3")]
    [InlineData("Skin2", "Skin2")]
    [InlineData("Classic", "Classic")]
    [InlineData("Skin4", "Skin4")]
    [InlineData("skin2", "Classic")]
    [InlineData("Skin5", "Classic")]
    [InlineData("", "Classic")]
    public void StartUpRestoresTheStoredSkinOrFallsBackToTheFirst(string? stored, string active)
    {
        var m = Start(stored);

        Assert.Same(m, SkinManager.instance);
        AssertShows(m, active);
        Assert.Equal(Scene.DontDestroyOnLoadScene, m.gameObject.scene);
    }

    [Fact]
    public void TheSecondSkinsTitleKey() =>
        Assert.Equal("KEY.Catch_The_Cindrake", Start("Skin2").activeSkin.displayName);

    [Fact]
    public void AssigningTheActiveSkinAgainStoresAndReloadsEverything()
    {
        var m = Start("Skin4");
        // The preference, card back and sky are spoiled first, so a setter that returned early for
        // an unchanged skin would fail here.
        PlayerPrefs.SetString("SkinName", "elsewhere");
        m.cardBack.mainTexture = null;
        RenderSettings.skybox = null;

        m.activeSkin = m.activeSkin;

        AssertShows(m, "Skin4");
    }

    [Fact]
    public void AssigningNothingSelectsTheFirstSkin()
    {
        var m = Start("Skin4");
        m.activeSkin = null;
        AssertShows(m, "Classic");
    }

    [Fact]
    public void EveryCardBackInViewFollowsTheSwitch()
    {
        var m = Start(null);
        // With nothing stored Skin3 is active, so this card begins with the back that the switch
        // must replace.
        var card = GameObject.Instantiate(Resources.Load<Prefab>("Skin3/Cards/015")!);
        var back = card.transform.Find("Back")!.GetComponent<MeshRenderer>()!;

        m.activeSkin = Const.skins[1];

        Assert.Same(m.cardBack, back.sharedMaterial);
        Assert.Same(Resources.Load<Texture2D>("Skin2/back"), back.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void ASecondManagerStaysInert()
    {
        var first = Start("Skin2");
        // The preference now differs from the active skin, so a second manager that applied or
        // overwrote it would be noticed.
        PlayerPrefs.SetString("SkinName", "Skin4");
        var second = new GameObject("Skins again").AddComponent<SkinManager>();

        Assert.Same(first, SkinManager.instance);
        Assert.Equal("Skin2", first.activeSkin.name);
        Assert.Equal("Skin4", PlayerPrefs.GetString("SkinName"));
        Assert.NotEqual(Scene.DontDestroyOnLoadScene, second.gameObject.scene);
    }
}
