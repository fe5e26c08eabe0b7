using System.Numerics;
using Brindle.Platform.Rendering;
using Brindle.Platform.UI;

/// <summary>
/// Places the HUD's corner groups around the board for any window shape. The board camera keeps
/// its size rule (the board takes the same share of the width in every shape); the groups go into
/// the columns beside the board when those are wide enough, else into the rows above and below
/// it, and shrink to fit what is free. The canvas matches the window's height (1080 units high).
/// </summary>
public static class HudLayout
{
    public const float Margin = 16f;
    public const float ReferenceHeight = 1080f;
    /// <summary>Half the extent of the board kept free, in world units (nine cells and their border).</summary>
    public static readonly Vector2 BoardHalf = new(6.4f, 6.4f);
    /// <summary>Columns narrower than this (canvas units) put the groups above and below the board.</summary>
    public const float MinColumn = 250f;

    public readonly record struct Placement(bool Columns, float CanvasWidth, float Free,
        float ParamScale, float BoostersScale, float SetupScale, float PetsScale);

    /// <summary>Where the groups go for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Placement Compute(float width, float height) => Compute(width, height, BoardHalf);

    /// <summary>The same for a board reaching <paramref name="boardHalf"/> world units from the centre each way.</summary>
    public static Placement Compute(float width, float height, Vector2 boardHalf)
    {
        float ratio = height > 0 ? width / height : 16f / 9f;
        float canvasW = ReferenceHeight * ratio;
        float size = M3GuiMediator.GetCameraSize(width, height);
        float k = ReferenceHeight / (2f * size);
        float side = (canvasW - 2f * boardHalf.X * k) / 2f;
        float rows = (ReferenceHeight - 2f * boardHalf.Y * k) / 2f;
        if (side >= MinColumn)
        {
            float col = side - 2f * Margin;
            float left = Fit(col, ReferenceHeight - 3f * Margin, M3GuiView.ParamSize.X, M3GuiView.ParamSize.Y + M3GuiView.BoostersSize.Y);
            float right = Fit(col, ReferenceHeight - 3f * Margin, M3GuiView.PetsSize.X, M3GuiView.SetupSize.Y + M3GuiView.PetsSize.Y);
            return new Placement(true, canvasW, side, left, left, right, right);
        }
        float half = canvasW / 2f - 1.5f * Margin;
        float h = rows - 2f * Margin;
        return new Placement(false, canvasW, rows,
            Fit(half, h, M3GuiView.ParamSize.X, M3GuiView.ParamSize.Y),
            Fit(half, h, M3GuiView.BoostersSize.X, M3GuiView.BoostersSize.Y),
            Fit(half, h, M3GuiView.SetupSize.X, M3GuiView.SetupSize.Y),
            Fit(half, h, M3GuiView.PetsSize.X, M3GuiView.PetsSize.Y));
    }

    private static float Fit(float w, float h, float needW, float needH) =>
        Math.Clamp(Math.Min(w / needW, h / needH), 0.2f, 1f);

    public static void Apply(M3GuiView view, int width, int height, Camera2D? camera, Vector2? boardHalf = null)
    {
        var p = Compute(width, height, boardHalf ?? BoardHalf);
        Place(view.ParamHolder, new Vector2(Margin, -Margin), p.ParamScale);
        Place(view.BoostersHolder, new Vector2(Margin, Margin), p.BoostersScale);
        Place(view.SetupHolder, new Vector2(-Margin, -Margin), p.SetupScale);
        Place(view.PetsHolder, new Vector2(-Margin, Margin), p.PetsScale);
        // Confirm and cancel take the pets' corner: the pets step aside while they show.
        Place(view.AbilityHolder, new Vector2(-Margin, Margin + 60f * p.PetsScale), p.PetsScale);
        if (view.AbilityHolder != null) { view.AbilityHolder.AnchorMin = view.AbilityHolder.AnchorMax = view.AbilityHolder.Pivot = new Vector2(1, 0); }
        if (view._backGround is { } bg && camera != null)
        {
            var rect = camera.ViewRect(width, height);
            bg.Size = rect.Size;
            var c = camera.Center;
            bg.Transform.LocalPosition = new Vector3(c.X, c.Y, 90);
        }
    }

    private static void Place(RectTransform? holder, Vector2 position, float scale)
    {
        if (holder == null) return;
        holder.AnchoredPosition = position;
        holder.LocalScale = new Vector3(scale, scale, 1);
    }
}
