using System.Numerics;
using Brindle.Platform.Content;
using Brindle.Platform.Rendering;
using Brindle.Platform.Scene;
using Brindle.Platform.Tweens;
using Brindle.Platform.UI;
using static ShopWidgets;

/// <summary>
/// What the booster and lives shops share: the panel frame with its close button, the coins
/// panel, a buy button with a coin price, pictures by sprite name and the punch of a bought item.
/// </summary>
public static class ShopPanels
{
    public const string CoinIcon = ItemPictures.Coin;
    public const string LifeIcon = ItemPictures.Life;
    public const string FrameTexture = "art/ui/shops/frame.png";

    /// <summary>The frame of a small shop panel, centred; returns the frame and sets the view's close button.</summary>
    public static GameObject Frame(GameObject root, Vector2 size, out UIButton close)
    {
        var frame = Box(root, "Panel", Vector2.Zero, size, Panel);
        frame.Sprite = new Sprite(FrameTexture, default);
        frame.Color = Brindle.Platform.Core.Color.White;
        close = Button(frame.GameObject, "CloseButton", new Vector2(size.X / 2 - 52, size.Y / 2 - 52), new Vector2(64, 64), Red, "X", 36);
        return frame.GameObject;
    }

    /// <summary>The player's coins: a small bar above the panel.</summary>
    public static GameObject CoinsPanel(GameObject parent, Vector2 position, out UIText count)
    {
        var bar = Box(parent, "UserCoinsPanel", position, new Vector2(240, 70), Card);
        Picture(bar.GameObject, "icon", new Vector2(-80, 0), new Vector2(56, 56), CoinIcon);
        count = Text(bar.GameObject, "count", new Vector2(25, 0), new Vector2(160, 60), 38, "0");
        return bar.GameObject;
    }

    /// <summary>A buy button showing a coin price.</summary>
    public static UIButton BuyButton(GameObject parent, Vector2 position, out UIText price)
    {
        var button = Button(parent, "BuyButton", position, new Vector2(280, 90), Green, "");
        var label = button.GameObject.GetChild(0);
        label.Name = "price";
        price = label.GetComponent<UIText>()!;
        if (label.Transform is RectTransform r) r.AnchoredPosition = new Vector2(24, 0);
        Picture(button.GameObject, "coin", new Vector2(-90, 0), new Vector2(54, 54), CoinIcon);
        return button;
    }

    /// <summary>An image showing a picture file (a path ending in ".png") or nothing until it is set.</summary>
    public static UIImage Picture(GameObject parent, string name, Vector2 position, Vector2 size, string? texture = null)
    {
        var image = Node(name, parent, position, size).AddComponent<UIImage>();
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        if (texture != null) image.Sprite = new Sprite(texture, default);
        return image;
    }

    /// <summary>
    /// The sprite of a definition's picture name: a file path as it is, an atlas name through the
    /// atlas (null, and the image keeps its colour, when the atlas does not know it).
    /// </summary>
    public static Sprite? SpriteOf(string? name, ref SpriteLibrary? atlas, ContentStore? content)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return new Sprite(name, default);
        atlas ??= content != null ? SpriteLibrary.Load(content) : SpriteLibrary.Empty();
        return atlas.Get(name);
    }

    /// <summary>Punches the scale of a bought item's picture, then runs <paramref name="done"/> (at once without tweens).</summary>
    public static void PunchThen(TweenEngine? tweens, GameObject? target, Action done)
    {
        var t = target?.Transform;
        if (tweens == null || t == null) { done(); return; }
        tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, new Vector3(0.5f, 0.5f, 0f), 0.3f, 10, 1f)
            .SetTarget(t).OnComplete(done);
    }
}
