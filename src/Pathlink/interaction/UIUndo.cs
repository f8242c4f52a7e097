using Pathlink.Art;
using Pathlink.Engine;
using Pathlink.Localization;
using SkiaSharp;

namespace Pathlink;

/// <summary>
/// Takes back the last card laid: the button at the top right beside the hint, or U, Ctrl+Z or
/// Backspace. It is usable at the start of a turn with a card to take back; a daily deal allows
/// no undo, and pressing then says so.
/// </summary>
public sealed class UIUndo : Component
{
    public const string NotInDailyKey = "KEY.UNDO_NOT_DAILY";

    public Button? button;

    protected override void Start()
    {
        button?.onClick.AddListener(Press);
    }

    protected override void Update()
    {
        var gm = GameMaster.gm;
        if (gm == null) return;
        if (button != null) button.interactable = gm.canUndo || IsDaily(gm);
        if (gm.isOver || UIPause.paused) return;
        var control = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (GameInput.KeyDown(Key.U) || GameInput.KeyDown(Key.Backspace) || control && GameInput.KeyDown(Key.Z)) Press();
    }

    /// <summary>Takes the last move back, or says why a daily deal allows none.</summary>
    public void Press()
    {
        var gm = GameMaster.gm;
        if (gm == null || gm.isOver) return;
        if (IsDaily(gm))
        {
            ToastMessage.Show(LocalizationManager.instance?.GetString(NotInDailyKey) ?? NotInDailyKey);
            return;
        }
        if (gm.Undo()) Audio.SoundPlayer.Play(Audio.Sfx.Turn);
    }

    private static bool IsDaily(GameMaster gm) => Extras.DailyDeal.activeDate != null && gm.history.Count > 1;

    private static readonly Lazy<Sprite> Icon = new(PaintIcon);

    /// <summary>The undo button at the top right, left of the hint and in the style of its neighbours.</summary>
    public static UIUndo Build(Transform hud)
    {
        var button = GameLook.CornerButton("UndoButton", hud, 248, Icon.Value, "U");
        var undo = button.gameObject.AddComponent<UIUndo>();
        undo.button = button;
        button.interactable = false;
        return undo;
    }

    /// <summary>A white arrow bending back to the left, on a clear ground.</summary>
    private static Sprite PaintIcon() =>
        Sprite.Create(SkiaTextures.Kept($"UndoIcon/{Interaction.PlayerController.IconSize}", "UndoIcon", PaintPicture), Interaction.PlayerController.IconSize);

    private static SKBitmap PaintPicture()
    {
        const int size = Interaction.PlayerController.IconSize;
        var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            float w = size * 0.11f;
            using var stroke = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };
            using var path = new SKPath();
            // From the head at the left, right along the top, round and back down.
            path.MoveTo(size * 0.3f, size * 0.4f);
            path.LineTo(size * 0.58f, size * 0.4f);
            path.ArcTo(new SKRect(size * 0.42f, size * 0.4f, size * 0.78f, size * 0.76f), -90, 180, false);
            path.LineTo(size * 0.4f, size * 0.76f);
            c.DrawPath(path, stroke);
            using var head = new SKPath();
            float h = size * 0.15f;
            head.MoveTo(size * 0.16f, size * 0.4f);
            head.LineTo(size * 0.16f + h * 1.3f, size * 0.4f - h);
            head.LineTo(size * 0.16f + h * 1.3f, size * 0.4f + h);
            head.Close();
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Fill };
            c.DrawPath(head, fill);
        }
        return bmp;
    }
}
