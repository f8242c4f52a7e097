using System.Numerics;
using GameData;
using Pathlink.Engine;
using Pathlink.Menu;
using Color = Pathlink.Engine.Color;

namespace Pathlink.Tests.Window;

/// <summary>
/// The keyboard focus as a player sees it: on every control the menu lets the focus reach, on
/// every page and in every skin, the focused picture shows a mark around the control that stands
/// out both from what was there before and from the control's own edge (so a gold ring around a
/// gold button, which only makes the button look a little larger, does not count).
/// </summary>
[Collection("Window")]
public sealed class FocusLookWindowTests : IDisposable
{
    private readonly ShotFolder _shots = new();

    public void Dispose() => _shots.Dispose();

    /// <summary>WCAG's contrast ratio of two colours, 1 (the same) to 21 (black on white).</summary>
    internal static float Contrast(Color a, Color b)
    {
        static float Channel(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Channel(c.r) + 0.7152f * Channel(c.g) + 0.0722f * Channel(c.b);
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>
    /// Walks outwards across the control's edge along rays a few pixels apart (corners left out),
    /// from just inside to <paramref name="reach"/> pixels outside. A ray sees the focus when, past
    /// a pixel at least 3:1 from the unfocused control's edge colour (so the mark is parted from the
    /// control), it meets a pixel that changed to a colour at least 3:1 from what was there. Returns
    /// why not, or null when nearly every ray sees it.
    /// </summary>
    internal static string? FocusShows(Picture plain, Picture focused, RectF r, int reach, int corner)
    {
        int rays = 0, seen = 0;
        int left = (int)MathF.Floor(r.x), right = (int)MathF.Ceiling(r.xMax) - 1;
        int top = (int)MathF.Floor(r.y), bottom = (int)MathF.Ceiling(r.yMax) - 1;
        void Ray(int x, int y, int dx, int dy)
        {
            var edge = plain[x - 2 * dx, y - 2 * dy];
            bool parted = false;
            rays++;
            for (int d = -1; d <= reach; d++)
            {
                int px = x + d * dx, py = y + d * dy;
                if (px < 0 || py < 0 || px >= plain.Width || py >= plain.Height) break;
                var now = focused[px, py];
                parted |= Contrast(now, edge) >= 3f;
                if (parted && Contrast(now, plain[px, py]) >= 3f)
                {
                    seen++;
                    return;
                }
            }
        }
        for (int x = left + corner; x <= right - corner; x += 4)
        {
            Ray(x, top, 0, -1);
            Ray(x, bottom, 0, 1);
        }
        for (int y = top + corner; y <= bottom - corner; y += 4)
        {
            Ray(left, y, -1, 0);
            Ray(right, y, 1, 0);
        }
        return rays > 0 && seen >= rays * 0.9f ? null : $"{seen} of {rays} rays across its edge see the focus";
    }

    private static IEnumerable<(string page, Action open)> Pages(UIMainMenu menu)
    {
        yield return ("main", menu.MenuMain);
        yield return ("skins", menu.MenuSkins);
        yield return ("browser", () =>
        {
            menu.MenuSkins();
            menu.MenuSkinBrowser();
        });
        yield return ("rules", menu.MenuRules);
        yield return ("options", menu.MenuOptions);
        yield return ("statistics", menu.MenuStatistics);
        yield return ("reset question", () =>
        {
            menu.MenuStatistics();
            menu.statistics!.GetComponentInChildren<Stats.UIStatisticsPage>()!.AskReset();
        });
    }

    [WindowFact]
    public void TheFocusStandsOutOnEveryMenuControlInEverySkin()
    {
        var (failures, checkedControls) = WindowSession.Shared.RunEngine((loop, platform) =>
        {
            // The pointer stays out of the window, so nothing is lit by hovering.
            loop.InputPolled += input =>
            {
                input.MousePosition = new Vector2(-100, -100);
                input.MouseInside = false;
            };
            Art.SkinResources.Register();
            BootScenes.Register();
            SceneManager.LoadScene(BootScenes.MainMenu);
            for (int i = 0; i < 3; i++) loop.Step(1 / 60f);
            var menu = GameObject.Find("Canvas")!.GetComponent<UIMainMenu>()!;
            var failures = new List<string>();
            int count = 0, shot = 0;
            Picture Shot()
            {
                var file = Path.Combine(_shots.Path, $"focus-{shot++}.png");
                Assert.True(platform.SaveScreenshot(file));
                return new Picture(file);
            }
            foreach (var skin in Const.skins)
            {
                SkinManager.instance!.activeSkin = skin;
                // Every control in the first skin; in the others, whose skies differ, the controls
                // that stand on the sky itself (the rest stand on the same dark plates everywhere).
                bool first = skin == Const.skins[0];
                foreach (var (page, open) in Pages(menu))
                {
                    if (!first && page != "skins") continue;
                    open();
                    // Cards that grow into place (the browser's) come to rest first.
                    for (int i = 0; i < (page == "browser" ? 25 : 2); i++) loop.Step(1 / 60f);
                    EventSystem.current.SetSelectedGameObject(null);
                    loop.Step(1 / 60f);
                    using var plain = Shot();
                    foreach (var control in EventSystem.current.GetReachableControls().ToList())
                    {
                        if (!first && control.gameObject.name is not ("Back" or "Browse")) continue;
                        EventSystem.current.SetSelectedGameObject(control.gameObject);
                        loop.Step(1 / 60f);
                        using var focused = Shot();
                        var rect = control.GetComponent<RectTransform>()!.GetScreenRect();
                        count++;
                        if (FocusShows(plain, focused, rect, reach: 10, corner: 20) is { } why)
                            failures.Add($"{skin.name}, {page} page, {control.gameObject.name}: {why}");
                    }
                    EventSystem.current.SetSelectedGameObject(null);
                }
            }
            return (failures, count);
        });
        Assert.True(checkedControls > 30, $"only {checkedControls} controls were looked at");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
